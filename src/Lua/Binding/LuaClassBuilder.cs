using System.Diagnostics.CodeAnalysis;
using System.Text;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>
/// Builds the binding of one class: its member tables (holding the inherited members too), one named
/// metatable (with its parent's for <c>isa</c>) and its class table with constructors and statics. Generated bindings call it once per
/// class from their registration function; ending the builder (Dispose) installs the class.
/// </summary>
public sealed unsafe class LuaClassBuilder : IDisposable
{
    const int Members = 0, Getters = 1, Setters = 2, ClassTable = 3, StaticGetters = 4, StaticSetters = 5;

    readonly LuaState _state;
    [SuppressMessage("Style", "IDE1006", Justification = "The Lua state is L, as in the Lua C API.")]
    readonly IntPtr _L;
    readonly Type _type;
    readonly string _name;
    readonly string _fullName;
    readonly bool _publish;
    readonly int _base;
    readonly List<(string Name, IntPtr Function)> _metamethods = [];
    IntPtr _indexGet, _indexSet;
    bool _ended;

    internal LuaClassBuilder(LuaState state, Type type, string name, string? module, bool publish)
    {
        _state = state;
        _L = state.MainThread;
        _type = type;
        _name = name;
        _fullName = string.IsNullOrEmpty(module) ? name : module + "." + name;
        _publish = publish;
        _base = lua_gettop(_L) + 1;
        for (int i = 0; i < 6; i++) lua_createtable(_L, 0, 4);
    }

    public LuaClassBuilder Method(string name, delegate* unmanaged<IntPtr, IntPtr, int> function) => SetFunction(Members, name, function);

    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged<IntPtr, IntPtr, int> function) => SetFunction(ClassTable, name, function);

    /// <summary>The constructor, which scripts call as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged<IntPtr, IntPtr, int> function) => SetFunction(ClassTable, "New", function);

    /// <summary>A property or field: the getter receives (object, name), the setter (object, name, value).</summary>
    public LuaClassBuilder Property(string name, delegate* unmanaged<IntPtr, IntPtr, int> get, delegate* unmanaged<IntPtr, IntPtr, int> set)
    {
        if (get != null) SetFunction(Getters, name, get);
        if (set != null) SetFunction(Setters, name, set);
        return this;
    }

    /// <summary>A static property or field: the getter receives (class table, name), the setter (class table, name, value).</summary>
    public LuaClassBuilder StaticProperty(string name, delegate* unmanaged<IntPtr, IntPtr, int> get, delegate* unmanaged<IntPtr, IntPtr, int> set)
    {
        if (get != null) SetFunction(StaticGetters, name, get);
        if (set != null) SetFunction(StaticSetters, name, set);
        return this;
    }

    /// <summary>The indexer, for keys that name no member: the getter receives (object, key), the setter (object, key, value).</summary>
    public LuaClassBuilder Indexer(delegate* unmanaged<IntPtr, IntPtr, int> get, delegate* unmanaged<IntPtr, IntPtr, int> set)
    {
        _indexGet = (IntPtr)get;
        _indexSet = (IntPtr)set;
        return this;
    }

    /// <summary>A metamethod of the class's metatable ("__len", "__call", ...).</summary>
    public LuaClassBuilder Metamethod(string name, delegate* unmanaged<IntPtr, IntPtr, int> function)
    {
        _metamethods.Add((name, (IntPtr)function));
        return this;
    }

    /// <summary>A constant of the class table (such as a nested enumeration's value).</summary>
    public LuaClassBuilder Constant(string name, double value)
    {
        LuaMarshal.PushString(_L, name);
        lua_pushnumber(_L, value);
        lua_rawset(_L, _base + ClassTable);
        return this;
    }

    LuaClassBuilder SetFunction(int table, string name, delegate* unmanaged<IntPtr, IntPtr, int> function)
    {
        LuaMarshal.PushString(_L, name);
        lualink_pushfunction(_L, (IntPtr)function, (NativeContext*)_state.ContextPointer, _state.ContextPointer);
        lua_rawset(_L, _base + table);
        return this;
    }

    /// <summary>Installs the class.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        var ctx = (NativeContext*)_state.ContextPointer;
        var parent = _type == typeof(object) ? null : _state.FindClass(_type.BaseType) ?? _state.FindClass(typeof(object));
        if (parent is not null)
        {
            Inherit(Members, parent.Members);
            Inherit(Getters, parent.Getters);
            Inherit(Setters, parent.Setters);
        }
        int indexGet = _indexGet != IntPtr.Zero ? RefFunction(_indexGet) : parent?.IndexGet ?? LUA_NOREF;
        int indexSet = _indexSet != IntPtr.Zero ? RefFunction(_indexSet) : parent?.IndexSet ?? LUA_NOREF;

        byte[] name = Encoding.UTF8.GetBytes(_fullName + "\0");
        fixed (byte* n = name) lualink_newclass(_L, ctx, n);
        int mt = lua_gettop(_L);
        SetAccessors(mt, _base + Members, _base + Getters, _base + Setters, indexGet, indexSet);
        SetField(mt, "__eq", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&ObjectMetamethods.Equal);
        SetField(mt, "__tostring", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&ObjectMetamethods.ToText);
        foreach (var (field, function) in _metamethods) SetField(mt, field, function);
        if (parent is not null)
        {
            LuaMarshal.PushString(_L, "__parent");
            lua_rawgeti(_L, LUA_REGISTRYINDEX, parent.Metatable);
            lua_rawset(_L, mt);
        }
        LuaMarshal.PushString(_L, "__class");
        lua_pushvalue(_L, _base + ClassTable);
        lua_rawset(_L, mt);

        LuaMarshal.PushString(_L, "lualink:" + _fullName);
        lua_pushvalue(_L, mt);
        lua_rawset(_L, LUA_REGISTRYINDEX);

        lua_createtable(_L, 0, 2);
        int statics = lua_gettop(_L);
        if (parent is not null) lua_rawgeti(_L, LUA_REGISTRYINDEX, parent.ClassTable);
        else lua_createtable(_L, 0, 0);
        SetAccessors(statics, lua_gettop(_L), _base + StaticGetters, _base + StaticSetters, LUA_NOREF, LUA_NOREF);
        lua_pushvalue(_L, statics);
        _ = lua_setmetatable(_L, _base + ClassTable);

        var info = new LuaState.ClassInfo(_type, _fullName, Ref(mt), Ref(_base + Members), Ref(_base + Getters), Ref(_base + Setters),
            Ref(_base + ClassTable), indexGet, indexSet);
        if (_publish)
        {
            int top = lua_gettop(_L);
            string field = _state.PushParentTable(_fullName);
            LuaMarshal.PushString(_L, field);
            lua_pushvalue(_L, _base + ClassTable);
            lua_rawset(_L, -3);
            lua_settop(_L, top);
        }
        lua_settop(_L, _base - 1);
        _state.AddClass(info);
    }

    /// <summary>
    /// Sets __index and __newindex of a metatable from the base script's accessor factories. Without
    /// getters or an indexer a lookup can only find a member, so __index is the member table itself,
    /// which the VM probes without calling a function.
    /// </summary>
    void SetAccessors(int metatable, int members, int getters, int setters, int indexGet, int indexSet)
    {
        LuaMarshal.PushString(_L, "__index");
        if (indexGet == LUA_NOREF && IsEmpty(getters)) lua_pushvalue(_L, members);
        else
        {
            PushFactory("lualink.index");
            lua_pushvalue(_L, members);
            lua_pushvalue(_L, getters);
            PushRef(indexGet);
            CallFactory(3);
        }
        lua_rawset(_L, metatable);

        LuaMarshal.PushString(_L, "__newindex");
        PushFactory("lualink.newindex");
        lua_pushvalue(_L, setters);
        lua_pushvalue(_L, getters);
        PushRef(indexSet);
        LuaMarshal.PushString(_L, _fullName);
        CallFactory(4);
        lua_rawset(_L, metatable);
    }

    bool IsEmpty(int table)
    {
        lua_pushnil(_L);
        if (lua_next(_L, table) == 0) return true;
        lua_pop(_L, 2);
        return false;
    }

    void PushFactory(string key)
    {
        LuaMarshal.PushString(_L, key);
        lua_rawget(_L, LUA_REGISTRYINDEX);
    }

    void CallFactory(int nargs)
    {
        if (lualink_pcall(_L, (NativeContext*)_state.ContextPointer, nargs, 1) != 0)
            throw new InvalidOperationException($"LuaState: binding {_fullName} failed: {LuaMarshal.ToStringAt(_L, -1)}");
    }

    void PushRef(int reference)
    {
        if (reference == LUA_NOREF) lua_pushnil(_L);
        else lua_rawgeti(_L, LUA_REGISTRYINDEX, reference);
    }

    int RefFunction(IntPtr function)
    {
        lualink_pushfunction(_L, function, (NativeContext*)_state.ContextPointer, _state.ContextPointer);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    void SetField(int table, string field, IntPtr function)
    {
        LuaMarshal.PushString(_L, field);
        lualink_pushfunction(_L, function, (NativeContext*)_state.ContextPointer, _state.ContextPointer);
        lua_rawset(_L, table);
    }

    /// <summary>Copies the parent's entries the class does not override, so that a lookup is one probe.</summary>
    void Inherit(int table, int parentRef)
    {
        int target = _base + table;
        lua_rawgeti(_L, LUA_REGISTRYINDEX, parentRef);
        int parent = lua_gettop(_L);
        lua_pushnil(_L);
        while (lua_next(_L, parent) != 0)
        {
            lua_pushvalue(_L, -2);
            lua_rawget(_L, target);
            bool overridden = lua_type(_L, -1) != LUA_TNIL;
            lua_pop(_L, 1);
            if (overridden)
            {
                lua_pop(_L, 1);
                continue;
            }
            lua_pushvalue(_L, -2);
            lua_insert(_L, -2);
            lua_rawset(_L, target);
        }
        lua_pop(_L, 1);
    }

    int Ref(int index)
    {
        lua_pushvalue(_L, index);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }
}
