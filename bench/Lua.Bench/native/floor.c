/* The cheapest possible C function a script can call: returns its argument plus one. */
#include <lua.h>

int luafloor_inc(lua_State *L) {
  lua_pushnumber(L, lua_tonumber(L, 1) + 1);
  return 1;
}
