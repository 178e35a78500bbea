/*
 * Native helper layer of the Lua binding runtime.
 *
 * Managed functions never raise Lua errors themselves: a lua_error from a managed frame would unwind
 * through it and kill the process. They return a negative status to the trampoline below, which raises
 * the message they left on the stack. Metamethods that run during collection (__gc) and member lookup
 * (__index, __newindex) live here too, so the collector never calls into managed code and a member lookup
 * costs no managed transition.
 */
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#define LUALINK_EXPORT __attribute__((visibility("default")))

typedef int (*lualink_fn)(lua_State *L, void *ctx);

enum { KEY_X, KEY_Y, KEY_Z, KEY_W, KEY_R, KEY_G, KEY_B, KEY_A, KEY_WIDTH, KEY_HEIGHT, KEY_VALUE,
       KEY_CENTER, KEY_EXTENTS, KEY_ORIGIN, KEY_DIRECTION, KEY_POINT, KEY_NORMAL, KEY_DISTANCE,
       KEY_COUNT };

static const char *const key_names[KEY_COUNT] = {
  "x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "value",
  "center", "extents", "origin", "direction", "point", "normal", "distance",
};

/* Value kinds; the order matches ValueKind on the managed side. */
enum { VK_VECTOR2, VK_VECTOR3, VK_VECTOR4, VK_QUATERNION, VK_COLOR, VK_RECT, VK_BOUNDS, VK_RAY,
       VK_RAYCASTHIT, VK_LAYERMASK, VK_COUNT };

typedef struct { int n; int keys[4]; } flat_kind;

static const flat_kind flat_kinds[] = {
  { 2, { KEY_X, KEY_Y } },
  { 3, { KEY_X, KEY_Y, KEY_Z } },
  { 4, { KEY_X, KEY_Y, KEY_Z, KEY_W } },
  { 4, { KEY_X, KEY_Y, KEY_Z, KEY_W } },
  { 4, { KEY_R, KEY_G, KEY_B, KEY_A } },
  { 4, { KEY_X, KEY_Y, KEY_WIDTH, KEY_HEIGHT } },
};

/* Per-machine data; its layout is mirrored by NativeContext in C#. */
typedef struct lualink_ctx {
  void *managed;      /* handle of the managed machine object */
  int *freed;         /* pool indices of collected userdata, waiting for the managed side */
  int freed_count;
  int freed_cap;
  int traceback_ref;  /* message handler for protected calls */
  int cache_ref;      /* weak-valued table: pool index -> userdata */
  int key_refs[KEY_COUNT];
  int mt_refs[VK_COUNT];
} lualink_ctx;

/* An object handle: the index of the object in the managed object pool, -1 once released. */
typedef struct { int index; } lualink_obj;

static char object_marker;

static int absolute(lua_State *L, int idx) {
  return idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}

static int raise_with_position(lua_State *L) {
  luaL_where(L, 1);
  lua_insert(L, -2);
  lua_concat(L, 2);
  return lua_error(L);
}

static int invoke(lua_State *L, lualink_fn fn, void *ctx) {
  int n = fn(L, ctx);
  if (n < 0) return raise_with_position(L);
  return n;
}

/* upvalues: 1 managed function, 2 context */
static int trampoline(lua_State *L) {
  lualink_fn fn = (lualink_fn)lua_touserdata(L, lua_upvalueindex(1));
  return invoke(L, fn, lua_touserdata(L, lua_upvalueindex(2)));
}

static int traceback(lua_State *L) {
  const char *msg = lua_tostring(L, 1);
  if (msg == NULL) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) msg = lua_tostring(L, -1);
    else msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
  }
  luaL_traceback(L, L, msg, 1);
  return 1;
}

/* __gc of every object: hands the pool index to the managed side through the freed list. */
static int object_gc(lua_State *L) {
  lualink_ctx *c = (lualink_ctx *)lua_touserdata(L, lua_upvalueindex(1));
  lualink_obj *o = (lualink_obj *)lua_touserdata(L, 1);
  if (o == NULL || o->index < 0) return 0;
  if (c->freed_count == c->freed_cap) {
    int cap = c->freed_cap ? c->freed_cap * 2 : 256;
    int *grown = (int *)realloc(c->freed, (size_t)cap * sizeof(int));
    if (grown == NULL) return 0;
    c->freed = grown;
    c->freed_cap = cap;
  }
  c->freed[c->freed_count++] = o->index;
  o->index = -1;
  return 0;
}

/* __index. upvalues: 1 members (methods, chained to the parent's), 2 getters (name -> function pointer,
 * chained), 3 indexer getter or nil, 4 context, 5 class name. Keys that name no member go to the indexer. */
static int member_index(lua_State *L) {
  void *ctx = lua_touserdata(L, lua_upvalueindex(4));
  if (lua_type(L, 2) == LUA_TSTRING) {
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    if (lua_islightuserdata(L, -1)) {
      lualink_fn get = (lualink_fn)lua_touserdata(L, -1);
      lua_pop(L, 1);
      return invoke(L, get, ctx);
    }
    if (!lua_islightuserdata(L, lua_upvalueindex(3))) return 1;
    lua_pop(L, 1);
  }
  if (lua_islightuserdata(L, lua_upvalueindex(3)))
    return invoke(L, (lualink_fn)lua_touserdata(L, lua_upvalueindex(3)), ctx);
  lua_pushnil(L);
  return 1;
}

/* __newindex. upvalues: 1 setters, 2 getters, 3 indexer setter or nil, 4 context, 5 class name. */
static int member_newindex(lua_State *L) {
  void *ctx = lua_touserdata(L, lua_upvalueindex(4));
  const char *cls = lua_tostring(L, lua_upvalueindex(5));
  if (lua_type(L, 2) == LUA_TSTRING) {
    int readonly;
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (lua_islightuserdata(L, -1)) {
      lualink_fn set = (lualink_fn)lua_touserdata(L, -1);
      lua_pop(L, 1);
      return invoke(L, set, ctx);
    }
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    readonly = !lua_isnil(L, -1);
    lua_pop(L, 1);
    if (readonly) return luaL_error(L, "%s.%s is read-only", cls, lua_tostring(L, 2));
    if (!lua_islightuserdata(L, lua_upvalueindex(3)))
      return luaL_error(L, "%s has no field or property '%s'", cls, lua_tostring(L, 2));
  }
  if (lua_islightuserdata(L, lua_upvalueindex(3)))
    return invoke(L, (lualink_fn)lua_touserdata(L, lua_upvalueindex(3)), ctx);
  return luaL_error(L, "%s cannot be indexed by a %s", cls, luaL_typename(L, 2));
}

LUALINK_EXPORT lualink_ctx *lualink_open(lua_State *L, void *managed) {
  int i;
  lualink_ctx *c = (lualink_ctx *)calloc(1, sizeof(lualink_ctx));
  if (c == NULL) return NULL;
  c->managed = managed;
  lua_pushcfunction(L, traceback);
  c->traceback_ref = luaL_ref(L, LUA_REGISTRYINDEX);
  lua_newtable(L);
  lua_newtable(L);
  lua_pushliteral(L, "v");
  lua_setfield(L, -2, "__mode");
  lua_setmetatable(L, -2);
  c->cache_ref = luaL_ref(L, LUA_REGISTRYINDEX);
  for (i = 0; i < KEY_COUNT; i++) {
    lua_pushstring(L, key_names[i]);
    c->key_refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
  }
  for (i = 0; i < VK_COUNT; i++) c->mt_refs[i] = LUA_NOREF;
  return c;
}

LUALINK_EXPORT void lualink_free(lualink_ctx *c) {
  if (c == NULL) return;
  free(c->freed);
  free(c);
}

/* Pushes a managed function as a Lua C closure. */
LUALINK_EXPORT void lualink_pushfunction(lua_State *L, lualink_fn fn, lualink_ctx *c) {
  lua_pushlightuserdata(L, (void *)fn);
  lua_pushlightuserdata(L, c);
  lua_pushcclosure(L, trampoline, 2);
}

/* Protected call with the traceback handler; the function and its nargs arguments are on the stack. */
LUALINK_EXPORT int lualink_pcall(lua_State *L, lualink_ctx *c, int nargs, int nresults) {
  int base = lua_gettop(L) - nargs;
  int status;
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->traceback_ref);
  lua_insert(L, base);
  status = lua_pcall(L, nargs, nresults, base);
  lua_remove(L, base);
  return status;
}

/* Builds the metatable of a class and leaves it on the stack. The members, getters and setters tables
 * must be on the stack at the given (absolute) indices. */
LUALINK_EXPORT void lualink_newclass(lua_State *L, lualink_ctx *c, const char *name, int members, int getters,
                                     int setters, lualink_fn index_get, lualink_fn index_set) {
  lua_newtable(L);
  lua_pushlightuserdata(L, &object_marker);
  lua_pushboolean(L, 1);
  lua_rawset(L, -3);
  lua_pushstring(L, name);
  lua_setfield(L, -2, "__name");

  lua_pushvalue(L, members);
  lua_pushvalue(L, getters);
  if (index_get) lua_pushlightuserdata(L, (void *)index_get); else lua_pushnil(L);
  lua_pushlightuserdata(L, c);
  lua_pushstring(L, name);
  lua_pushcclosure(L, member_index, 5);
  lua_setfield(L, -2, "__index");

  lua_pushvalue(L, setters);
  lua_pushvalue(L, getters);
  if (index_set) lua_pushlightuserdata(L, (void *)index_set); else lua_pushnil(L);
  lua_pushlightuserdata(L, c);
  lua_pushstring(L, name);
  lua_pushcclosure(L, member_newindex, 5);
  lua_setfield(L, -2, "__newindex");

  lua_pushlightuserdata(L, c);
  lua_pushcclosure(L, object_gc, 1);
  lua_setfield(L, -2, "__gc");
}

/* Gives a class table (statics) its metatable for static properties; the table is at `cls`. */
LUALINK_EXPORT void lualink_setstatics(lua_State *L, lualink_ctx *c, const char *name, int cls, int parent,
                                       int getters, int setters) {
  lua_newtable(L);
  if (parent) lua_pushvalue(L, parent); else lua_newtable(L);
  lua_pushvalue(L, getters);
  lua_pushnil(L);
  lua_pushlightuserdata(L, c);
  lua_pushstring(L, name);
  lua_pushcclosure(L, member_index, 5);
  lua_setfield(L, -2, "__index");
  lua_pushvalue(L, setters);
  lua_pushvalue(L, getters);
  lua_pushnil(L);
  lua_pushlightuserdata(L, c);
  lua_pushstring(L, name);
  lua_pushcclosure(L, member_newindex, 5);
  lua_setfield(L, -2, "__newindex");
  lua_setmetatable(L, cls);
}

/* The pool index of the object at idx: -1 when released, -2 when the value is not one of our objects. */
LUALINK_EXPORT int lualink_toindex(lua_State *L, int idx) {
  lualink_obj *o;
  int ours;
  idx = absolute(L, idx);
  if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx)) return -2;
  lua_pushlightuserdata(L, &object_marker);
  lua_rawget(L, -2);
  ours = lua_toboolean(L, -1);
  lua_pop(L, 2);
  if (!ours) return -2;
  o = (lualink_obj *)lua_touserdata(L, idx);
  return o->index;
}

/* Marks the object at idx released and drops it from the cache; returns its former pool index or -1. */
LUALINK_EXPORT int lualink_release(lua_State *L, lualink_ctx *c, int idx) {
  int index;
  lualink_obj *o;
  idx = absolute(L, idx);
  index = lualink_toindex(L, idx);
  if (index < 0) return -1;
  o = (lualink_obj *)lua_touserdata(L, idx);
  o->index = -1;
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->cache_ref);
  lua_pushnil(L);
  lua_rawseti(L, -2, index);
  lua_pop(L, 1);
  return index;
}

/* Pushes the cached userdata of a pool index; returns 0 (pushing nothing) when it is not cached. */
LUALINK_EXPORT int lualink_pushcached(lua_State *L, lualink_ctx *c, int index) {
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->cache_ref);
  lua_rawgeti(L, -1, index);
  if (lua_type(L, -1) == LUA_TUSERDATA) {
    lua_remove(L, -2);
    return 1;
  }
  lua_pop(L, 2);
  return 0;
}

/* Creates the userdata of a pool index with the metatable in the registry slot mtref, caches and pushes it. */
LUALINK_EXPORT void lualink_newobject(lua_State *L, lualink_ctx *c, int index, int mtref) {
  lualink_obj *o = (lualink_obj *)lua_newuserdata(L, sizeof(lualink_obj));
  o->index = index;
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  lua_setmetatable(L, -2);
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->cache_ref);
  lua_pushvalue(L, -2);
  lua_rawseti(L, -2, index);
  lua_pop(L, 1);
}

/* Moves up to `max` freed pool indices into `out`; returns how many. */
LUALINK_EXPORT int lualink_takefreed(lualink_ctx *c, int *out, int max) {
  int n = c->freed_count < max ? c->freed_count : max;
  c->freed_count -= n;
  memcpy(out, c->freed + c->freed_count, (size_t)n * sizeof(int));
  return n;
}

LUALINK_EXPORT void lualink_setvaluemeta(lualink_ctx *c, int kind, int ref) {
  if (kind >= 0 && kind < VK_COUNT) c->mt_refs[kind] = ref;
}

static void push_key(lua_State *L, lualink_ctx *c, int key) {
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->key_refs[key]);
}

static void set_number(lua_State *L, lualink_ctx *c, int key, double v) {
  push_key(L, c, key);
  lua_pushnumber(L, v);
  lua_rawset(L, -3);
}

static void push_flat(lua_State *L, lualink_ctx *c, int kind, const float *v) {
  const flat_kind *k = &flat_kinds[kind];
  int i;
  lua_createtable(L, 0, k->n);
  for (i = 0; i < k->n; i++) set_number(L, c, k->keys[i], v[i]);
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->mt_refs[kind]);
  lua_setmetatable(L, -2);
}

static void set_vector3(lua_State *L, lualink_ctx *c, int key, const float *v) {
  push_key(L, c, key);
  push_flat(L, c, VK_VECTOR3, v);
  lua_rawset(L, -3);
}

/* Pushes a value of a kind as a table with its metatable. Floats in field order:
 * flat kinds as their fields; bounds center, extents; ray origin, direction; raycast hit point, normal,
 * distance. Layer masks have their own pair of functions. */
LUALINK_EXPORT void lualink_pushvalue(lua_State *L, lualink_ctx *c, int kind, const float *v) {
  switch (kind) {
  case VK_BOUNDS:
    lua_createtable(L, 0, 2);
    set_vector3(L, c, KEY_CENTER, v);
    set_vector3(L, c, KEY_EXTENTS, v + 3);
    break;
  case VK_RAY:
    lua_createtable(L, 0, 2);
    set_vector3(L, c, KEY_ORIGIN, v);
    set_vector3(L, c, KEY_DIRECTION, v + 3);
    break;
  case VK_RAYCASTHIT:
    lua_createtable(L, 0, 4);
    set_vector3(L, c, KEY_POINT, v);
    set_vector3(L, c, KEY_NORMAL, v + 3);
    set_number(L, c, KEY_DISTANCE, v[6]);
    break;
  default:
    push_flat(L, c, kind, v);
    return;
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->mt_refs[kind]);
  lua_setmetatable(L, -2);
}

LUALINK_EXPORT void lualink_pushlayermask(lua_State *L, lualink_ctx *c, int value) {
  lua_createtable(L, 0, 1);
  set_number(L, c, KEY_VALUE, (double)value);
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->mt_refs[VK_LAYERMASK]);
  lua_setmetatable(L, -2);
}

/* Reads the layer mask at idx: its "value" field, or the number itself. */
LUALINK_EXPORT int lualink_tolayermask(lua_State *L, lualink_ctx *c, int idx) {
  int v;
  idx = absolute(L, idx);
  if (lua_type(L, idx) == LUA_TNUMBER) return (int)lua_tointeger(L, idx);
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  push_key(L, c, KEY_VALUE);
  lua_rawget(L, idx);
  v = (int)lua_tointeger(L, -1);
  lua_pop(L, 1);
  return v;
}

/* 1 when the value at idx is a table with the metatable of the kind. */
LUALINK_EXPORT int lualink_isvalue(lua_State *L, lualink_ctx *c, int idx, int kind) {
  int same;
  if (lua_type(L, idx) != LUA_TTABLE || !lua_getmetatable(L, idx)) return 0;
  lua_rawgeti(L, LUA_REGISTRYINDEX, c->mt_refs[kind]);
  same = lua_rawequal(L, -1, -2);
  lua_pop(L, 2);
  return same;
}

static float get_number(lua_State *L, lualink_ctx *c, int t, int key) {
  float v;
  push_key(L, c, key);
  lua_rawget(L, t);
  v = (float)lua_tonumber(L, -1);
  lua_pop(L, 1);
  return v;
}

static int get_flat(lua_State *L, lualink_ctx *c, int t, int kind, float *out) {
  const flat_kind *k = &flat_kinds[kind];
  int i;
  if (lua_type(L, t) != LUA_TTABLE) return 0;
  for (i = 0; i < k->n; i++) out[i] = get_number(L, c, t, k->keys[i]);
  return 1;
}

static int get_vector3(lua_State *L, lualink_ctx *c, int t, int key, float *out) {
  int ok;
  push_key(L, c, key);
  lua_rawget(L, t);
  ok = get_flat(L, c, lua_gettop(L), VK_VECTOR3, out);
  lua_pop(L, 1);
  return ok;
}

/* Reads a value of a kind from the table at idx (missing numeric fields read as 0); 0 when it is not a
 * table. Writes the floats in the order lualink_pushvalue takes them. Never allocates. */
LUALINK_EXPORT int lualink_tovalue(lua_State *L, lualink_ctx *c, int idx, int kind, float *out) {
  idx = absolute(L, idx);
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  switch (kind) {
  case VK_BOUNDS: return get_vector3(L, c, idx, KEY_CENTER, out) && get_vector3(L, c, idx, KEY_EXTENTS, out + 3);
  case VK_RAY: return get_vector3(L, c, idx, KEY_ORIGIN, out) && get_vector3(L, c, idx, KEY_DIRECTION, out + 3);
  case VK_RAYCASTHIT:
    if (!get_vector3(L, c, idx, KEY_POINT, out) || !get_vector3(L, c, idx, KEY_NORMAL, out + 3)) return 0;
    out[6] = get_number(L, c, idx, KEY_DISTANCE);
    return 1;
  default: return get_flat(L, c, idx, kind, out);
  }
}

/* A raw C function for measuring the floor of a call: returns its first argument plus one. */
LUALINK_EXPORT int lualink_bench_native(lua_State *L) {
  lua_pushnumber(L, lua_tonumber(L, 1) + 1);
  return 1;
}
