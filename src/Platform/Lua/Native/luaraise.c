/*
 * Entry points for managed functions called from Lua.
 *
 * A managed function must not raise a Lua error itself: lua_error unwinds with longjmp, which may not cross
 * managed frames. It reports a failure by returning the error marker and the message instead. These entry
 * points call the managed dispatcher and, once it has returned, raise the message from here, so the unwinding
 * crosses only native frames and scripts need no Lua wrapper around every managed function.
 *
 * The runtime's functions come in as pointers at start (raise_init), so this library links against nothing.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;

typedef struct raise_api {
    int (*dispatch)(lua_State *L);
    int (*error)(lua_State *L);
    void *(*touserdata)(lua_State *L, int idx);
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    void (*pushnil)(lua_State *L);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    const void *marker;
} raise_api;

static raise_api api;

/* The registry index Lua 5.4 uses: upvalue i of the running C closure. */
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define upvalueindex(i) (LUA_REGISTRYINDEX - (i))

int raise_init(const raise_api *given)
{
    if (given == NULL || given->dispatch == NULL || given->error == NULL || given->touserdata == NULL
        || given->gettop == NULL || given->settop == NULL || given->pushnil == NULL || given->tointegerx == NULL) {
        return 0;
    }
    api = *given;
    return 1;
}

static int failed(lua_State *L, int n)
{
    return n > 0 && api.touserdata(L, -n) == api.marker;
}

/* Any number of arguments and results; a failure raises the message the dispatcher left on top. */
int raise_call(lua_State *L)
{
    int n = api.dispatch(L);
    if (failed(L, n)) {
        return api.error(L);
    }
    return n;
}

/*
 * A fixed number of arguments (upvalue 2; missing ones nil, extra ones dropped) and exactly one result (the
 * first, or nil).
 */
int raise_call_fixed(lua_State *L)
{
    int arity = (int)api.tointegerx(L, upvalueindex(2), NULL);
    api.settop(L, arity);
    int n = api.dispatch(L);
    if (failed(L, n)) {
        return api.error(L);
    }
    if (n <= 0) {
        api.pushnil(L);
        return 1;
    }
    if (n > 1) {
        api.settop(L, api.gettop(L) - n + 1);
    }
    return 1;
}
