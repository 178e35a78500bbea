/*
 * Native helper layer of the Lua binding runtime.
 *
 * Managed functions never raise Lua errors themselves: a lua_error from a managed frame would unwind
 * through it and kill the process. They return a negative status to the trampoline below, which raises
 * the message they left on the stack. The collector hook of bound objects lives here too, so a collection
 * step never calls into managed code.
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

/* A registered managed function with its machine: the one upvalue of its trampoline. */
typedef struct lualink_entry { lualink_fn fn; void *ctx; } lualink_entry;

#define ENTRIES_PER_BLOCK 256
typedef struct lualink_block { struct lualink_block *next; int used; lualink_entry entries[ENTRIES_PER_BLOCK]; } lualink_block;

/* Per-machine data; its layout is mirrored by NativeContext in C# (up to mt_refs). */
typedef struct lualink_ctx {
  void *managed;      /* handle of the managed machine object */
  int *freed;         /* pool indices of collected userdata, waiting for the managed side */
  int freed_count;
  int freed_cap;
  int traceback_ref;  /* message handler for protected calls */
  int cache_ref;      /* weak-valued table: pool index -> userdata */
  int key_refs[KEY_COUNT];
  int mt_refs[VK_COUNT];
  lualink_block *blocks; /* entries of the registered functions, freed with the machine */
} lualink_ctx;

/* An object handle: the index of the object in the managed object pool (-1 once released) and the
 * machine that made it. */
typedef struct { int index; lualink_ctx *owner; } lualink_obj;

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

/* upvalue: the function's entry */
static int trampoline(lua_State *L) {
  const lualink_entry *e = (const lualink_entry *)lua_touserdata(L, lua_upvalueindex(1));
  return invoke(L, e->fn, e->ctx);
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
  while (c->blocks != NULL) {
    lualink_block *next = c->blocks->next;
    free(c->blocks);
    c->blocks = next;
  }
  free(c->freed);
  free(c);
}

/* Pushes a managed function as a Lua C closure; `data` is handed to it on every call (the context
 * for bound functions). */
LUALINK_EXPORT void lualink_pushfunction(lua_State *L, lualink_fn fn, lualink_ctx *c, void *data) {
  lualink_entry *e;
  if (c->blocks == NULL || c->blocks->used == ENTRIES_PER_BLOCK) {
    lualink_block *b = (lualink_block *)calloc(1, sizeof(lualink_block));
    if (b == NULL) {
      lua_pushnil(L);
      return;
    }
    b->next = c->blocks;
    c->blocks = b;
  }
  e = &c->blocks->entries[c->blocks->used++];
  e->fn = fn;
  e->ctx = data;
  lua_pushlightuserdata(L, e);
  lua_pushcclosure(L, trampoline, 1);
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

/* Pushes a new class metatable with its name and the collector hook every object needs. */
LUALINK_EXPORT void lualink_newclass(lua_State *L, lualink_ctx *c, const char *name) {
  lua_newtable(L);
  lua_pushstring(L, name);
  lua_setfield(L, -2, "__name");
  lua_pushlightuserdata(L, c);
  lua_pushcclosure(L, object_gc, 1);
  lua_setfield(L, -2, "__gc");
}

/* The pool index of the object at idx: -1 when released, -2 when the value is not one of this machine's
 * objects (another kind of value, or a userdata of another library: those never have our size and owner). */
LUALINK_EXPORT int lualink_toindex(lua_State *L, lualink_ctx *c, int idx) {
  /* Only full and light userdata have an address; the length of a light one reads as 0. */
  lualink_obj *o = (lualink_obj *)lua_touserdata(L, idx);
  if (o == NULL || lua_objlen(L, idx) != sizeof(lualink_obj)) return -2;
  return o->owner == c ? o->index : -2;
}

/* Marks the object at idx released and drops it from the cache; returns its former pool index or -1. */
LUALINK_EXPORT int lualink_release(lua_State *L, lualink_ctx *c, int idx) {
  int index;
  lualink_obj *o;
  idx = absolute(L, idx);
  index = lualink_toindex(L, c, idx);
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
  o->owner = c;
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
