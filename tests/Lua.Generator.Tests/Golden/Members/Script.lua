local t = Till.New("ann")
assert(t.Owner == "ann" and Till.New().Owner == "")
local sold = {}
t:add_Sold(function(price, item) sold[#sold + 1] = item .. price end)
assert(t:Ring(5, "apple") == 5 and t:Ring(3, "pear") == 8 and t.Total == 8)
assert(sold[1] == "apple5" and sold[2] == "pear3")
assert(t[4] == 8)
assert(Till.MaxItems == 50 and Till.Currency == "gold" and t.Tax == 0.2)
Till.Currency = "silver"
Till.Opened = 2
assert(Till.Currency == "silver" and Till.Opened == 2)
t.Current = "Closed"
assert(t.Current == Till.State.Closed and Till.State.Closed == 3)
t.Position = Vector3.New(1, 2, 3)
assert(t.Position == Vector3.New(1, 2, 3))
assert(type(t:Receipt()) == "string" and type(t:Stamp()) == "userdata")
local lengths = t:Prices({ "a", "bb" })
assert(#lengths == 2 and lengths[0] == 1 and lengths[1] == 2)
t:OnClose(function(n) return n > 0 end)
assert(tostring(t) == "ann" and lualink.isa(Till.Make(), Till))
-- Names that are no member go to the indexer, which takes numbers only.
assert(not pcall(function() return t.Hidden end) and not pcall(function() return t.Refund end))
local ok, e = pcall(function() t.Total = 1 end)
assert(not ok and e:find("Till.Total is read-only", 1, true), e)
