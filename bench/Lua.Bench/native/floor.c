/* The cheapest possible C function a script can call: returns its argument plus one. */
#include <lua.h>

int luafloor_inc(lua_State *L) {
  lua_pushnumber(L, lua_tonumber(L, 1) + 1);
  return 1;
}

/* The table work of the vector call done directly in C: reads x, y and z of the table argument and returns a
 * new table with each doubled, carrying the Vector3 metatable. Upvalues: the metatable, then "x", "y", "z". */
int luafloor_vscale(lua_State *L) {
  float v[3];
  int i;
  if (lua_type(L, 1) != LUA_TTABLE) {
    lua_pushstring(L, "bad argument #1 to 'vscale' (Vector3 expected)");
    return lua_error(L);
  }
  for (i = 0; i < 3; i++) {
    lua_pushvalue(L, lua_upvalueindex(i + 2));
    lua_rawget(L, 1);
    v[i] = (float)lua_tonumber(L, -1);
    lua_pop(L, 1);
  }
  lua_createtable(L, 0, 3);
  for (i = 0; i < 3; i++) {
    lua_pushvalue(L, lua_upvalueindex(i + 2));
    lua_pushnumber(L, v[i] * 2.0f);
    lua_rawset(L, -3);
  }
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_setmetatable(L, -2);
  return 1;
}
