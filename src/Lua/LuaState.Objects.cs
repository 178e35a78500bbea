using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Objects held by scripts: one userdata per object, cached in a weak-valued table so identity holds.
public sealed unsafe partial class LuaState
{
    readonly Dictionary<Type, ClassInfo> _classes = [];
    readonly Dictionary<Type, int> _metatableOf = [];
    readonly Dictionary<IntPtr, Type> _typeOfClassTable = [];

    internal sealed record ClassInfo(
        Type Type, string Name, int Metatable, int Members, int Getters, int Setters, int ClassTable, int IndexGet, int IndexSet);

    /// <summary>The handlers made from script functions for events of bound objects.</summary>
    public DelegateMap Delegates { get; } = new();

    internal IntPtr ContextPointer => (IntPtr)_ctx;

    /// <summary>Starts the binding of a class: its table is placed at <paramref name="module"/>.<paramref name="name"/> (or the global name).</summary>
    public LuaClassBuilder BeginClass(Type type, string name, string? module = null)
    {
        CheckUsable();
        return new LuaClassBuilder(this, type, name, module, publish: true);
    }

    /// <summary>Starts the binding of a class with no table among the globals: scripts meet only its objects.</summary>
    public LuaClassBuilder BeginHiddenClass(Type type, string name)
    {
        CheckUsable();
        return new LuaClassBuilder(this, type, name, null, publish: false);
    }

    public bool IsBound(Type type) => _classes.ContainsKey(type);

    /// <summary>Publishes an enumeration as a table of its names and values at <paramref name="module"/>.<paramref name="name"/>.</summary>
    public void RegisterEnum<TEnum>(string name, string? module = null) where TEnum : struct, Enum
    {
        CheckUsable();
        int top = lua_gettop(_L);
        string field = PushParentTable(string.IsNullOrEmpty(module) ? name : module + "." + name);
        LuaMarshal.PushString(_L, field);
        string[] names = Enum.GetNames<TEnum>();
        lua_createtable(_L, 0, names.Length);
        foreach (string n in names)
        {
            LuaMarshal.PushString(_L, n);
            lua_pushnumber(_L, Convert.ToDouble(Enum.Parse<TEnum>(n), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(_L, -3);
        }
        lua_rawset(_L, -3);
        lua_settop(_L, top);
    }

    internal void AddClass(ClassInfo info)
    {
        _classes[info.Type] = info;
        _metatableOf.Clear();
        lua_rawgeti(_L, LUA_REGISTRYINDEX, info.ClassTable);
        _typeOfClassTable[(IntPtr)lua_topointer(_L, -1)] = info.Type;
        lua_pop(_L, 1);
    }

    /// <summary>
    /// The type whose class table is at a stack slot, or null for any other value. Class tables are held by
    /// the registry for the machine's life, so the address of one never comes back as another table's.
    /// </summary>
    internal Type? TypeOfClassTable(IntPtr L, int index) =>
        lua_type(L, index) == LUA_TTABLE && _typeOfClassTable.TryGetValue((IntPtr)lua_topointer(L, index), out var type) ? type : null;

    /// <summary>A type as scripts see it: the class table of a bound class, otherwise the Type object itself.</summary>
    internal void PushType(IntPtr L, Type? type)
    {
        if (type is not null && _classes.TryGetValue(type, out var info)) lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassTable);
        else PushObject(L, type);
    }

    /// <summary>The nearest bound class of a type (itself or a base class).</summary>
    internal ClassInfo? FindClass(Type? type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var info)) return info;
        return null;
    }

    int MetatableFor(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int mt)) return mt;
        var info = FindClass(type);
        if ((info is null || info.Type == typeof(object)) && typeof(System.Collections.IList).IsAssignableFrom(type))
            info = _classes[typeof(System.Collections.IList)];
        mt = (info ?? _classes[typeof(object)]).Metatable;
        _metatableOf[type] = mt;
        return mt;
    }

    internal void PushObject(IntPtr L, object? value)
    {
        if (value is null || value is EngineObject { IsDestroyed: true })
        {
            lua_pushnil(L);
            return;
        }
        if (_ctx->FreedCount > 0) DrainFreedObjects();
        if (Objects.TryGetIndex(value, out int index) && lualink_pushcached(L, _ctx, index) != 0) return;
        int metatable = MetatableFor(value.GetType());
        index = Objects.Add(value);
        lualink_newobject(L, _ctx, index, metatable);
    }

    /// <summary>Pushes a bound object onto the main thread's stack (for host code building calls by hand).</summary>
    public void PushObject(object? value)
    {
        CheckUsable();
        PushObject(_L, value);
    }

    /// <summary>Whether each object whose userdata the collector freed is logged as its pool slot is given back.</summary>
    public bool LogGC { get; set; }

    void DrainFreedObjects()
    {
        int* freed = stackalloc int[256];
        int n;
        while ((n = lualink_takefreed(_ctx, freed, 256)) > 0)
            for (int i = 0; i < n; i++)
            {
                if (LogGC) Log.Info($"LuaState: collected {Objects.Get(freed[i])} (slot {freed[i]})");
                Objects.Remove(freed[i]);
            }
    }

    /// <summary>Releases an object's userdata at once: the script's later use of it raises "used after release".</summary>
    public bool ReleaseObject(object value)
    {
        CheckUsable();
        if (!Objects.TryGetIndex(value, out int index) || lualink_pushcached(_L, _ctx, index) == 0) return false;
        ReleaseUserdata(_L, -1);
        lua_pop(_L, 1);
        return true;
    }

    internal bool ReleaseUserdata(IntPtr L, int stackIndex)
    {
        int index = lualink_release(L, _ctx, stackIndex);
        if (index < 0) return false;
        Objects.Remove(index);
        return true;
    }

    /// <summary>
    /// Empties the pool slots of destroyed engine objects, releasing their userdata (whose later use reads as
    /// released). Slots whose userdata is already waiting for its finaliser are left to it.
    /// </summary>
    public int ClearDestroyedObjects()
    {
        CheckUsable();
        DrainFreedObjects();
        int cleared = 0;
        foreach (var (index, o) in Objects.Entries().ToArray())
        {
            if (o is not EngineObject { IsDestroyed: true } || lualink_pushcached(_L, _ctx, index) == 0) continue;
            if (ReleaseUserdata(_L, -1)) cleared++;
            lua_pop(_L, 1);
        }
        return cleared;
    }

    /// <summary>Index and text form of every object in the pool's reverse map.</summary>
    public IReadOnlyList<(int Index, string Text)> DescribeObjects()
    {
        CheckUsable();
        return Objects.Entries().Select(e => (e.Index, e.Object.ToString() ?? "")).ToList();
    }
}
