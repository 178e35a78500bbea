/*
 * The PC channel SDK of a desktop build without the channel's own library: the same entry points, answering
 * every request through the registered event handler from a thread of its own, one answer at a time and in the
 * order the requests were made. Answers are JSON objects: {"event": <request>, "code": <0 or an error>, ...}.
 */
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define KT_EXPORT __attribute__((visibility("default")))

typedef void (*KT_EventCb)(int ret_code, const char *json_result, void *user_data);

enum { KT_OK = 0, KT_BAD_ARGUMENT = 1, KT_NOT_INITIALISED = 2 };

typedef struct answer {
  struct answer *next;
  int code;
  char *json;
} answer;

typedef struct api {
  pthread_mutex_t lock;
  pthread_cond_t wake;
  pthread_t thread;
  int running;
  int initialised;
  unsigned serial;
  answer *head, *tail;
  KT_EventCb callback;
  void *user_data;
} api;

static void *answer_loop(void *arg) {
  api *a = arg;
  pthread_mutex_lock(&a->lock);
  for (;;) {
    while (a->running && a->head == NULL) pthread_cond_wait(&a->wake, &a->lock);
    if (a->head == NULL) break;
    answer *next = a->head;
    a->head = next->next;
    if (a->head == NULL) a->tail = NULL;
    KT_EventCb callback = a->callback;
    void *user_data = a->user_data;
    pthread_mutex_unlock(&a->lock);
    if (callback != NULL) callback(next->code, next->json, user_data);
    free(next->json);
    free(next);
    pthread_mutex_lock(&a->lock);
  }
  pthread_mutex_unlock(&a->lock);
  return NULL;
}

/* Queues an answer made from a printf format; the answering thread sends it. */
__attribute__((format(printf, 3, 4)))
static void post(api *a, int code, const char *format, ...) {
  va_list args;
  va_start(args, format);
  va_list again;
  va_copy(again, args);
  int length = vsnprintf(NULL, 0, format, args);
  va_end(args);
  answer *item = calloc(1, sizeof *item);
  char *json = length >= 0 ? malloc((size_t)length + 1) : NULL;
  if (item == NULL || json == NULL) {
    free(item);
    free(json);
    va_end(again);
    return;
  }
  vsnprintf(json, (size_t)length + 1, format, again);
  va_end(again);
  item->code = code;
  item->json = json;
  pthread_mutex_lock(&a->lock);
  if (a->tail != NULL) a->tail->next = item;
  else a->head = item;
  a->tail = item;
  pthread_cond_signal(&a->wake);
  pthread_mutex_unlock(&a->lock);
}

static int valid(intptr_t handle) { return handle != 0 && handle != -1; }

/* A request of an API instance that needs "init" first: answers the refusal and returns its code. */
static int refused(api *a, const char *event) {
  if (a->initialised) return KT_OK;
  post(a, KT_NOT_INITIALISED, "{\"event\":\"%s\",\"code\":%d,\"msg\":\"the API is not initialised\"}", event, KT_NOT_INITIALISED);
  return KT_NOT_INITIALISED;
}

/* The JSON text a request carried, or null when it carried none. */
static const char *data_or_null(const char *json) { return json != NULL && json[0] != '\0' ? json : "null"; }

KT_EXPORT void KT_FusionSDK_Init(void) {}

KT_EXPORT void KT_FusionSDK_UnInit(void) {}

KT_EXPORT intptr_t KT_FusionSDK_CreateApi(void) {
  api *a = calloc(1, sizeof *a);
  if (a == NULL) return 0;
  pthread_mutex_init(&a->lock, NULL);
  pthread_cond_init(&a->wake, NULL);
  a->running = 1;
  a->serial = (unsigned)time(NULL);
  if (pthread_create(&a->thread, NULL, answer_loop, a) != 0) {
    pthread_cond_destroy(&a->wake);
    pthread_mutex_destroy(&a->lock);
    free(a);
    return 0;
  }
  return (intptr_t)a;
}

/* Sends what is queued, stops the answering thread and frees the instance. */
KT_EXPORT void KT_FusionSDK_DestroyApi(intptr_t handle) {
  if (!valid(handle)) return;
  api *a = (api *)handle;
  pthread_mutex_lock(&a->lock);
  a->running = 0;
  pthread_cond_signal(&a->wake);
  pthread_mutex_unlock(&a->lock);
  pthread_join(a->thread, NULL);
  pthread_cond_destroy(&a->wake);
  pthread_mutex_destroy(&a->lock);
  free(a);
}

KT_EXPORT void KT_FusionSDK_SetEventCb(intptr_t handle, KT_EventCb callback, void *user_data) {
  if (!valid(handle)) return;
  api *a = (api *)handle;
  pthread_mutex_lock(&a->lock);
  a->callback = callback;
  a->user_data = user_data;
  pthread_mutex_unlock(&a->lock);
}

KT_EXPORT int KT_FusionSDK_InitApi(intptr_t handle) {
  if (!valid(handle)) return KT_BAD_ARGUMENT;
  api *a = (api *)handle;
  a->initialised = 1;
  post(a, KT_OK, "{\"event\":\"init\",\"code\":0}");
  return KT_OK;
}

KT_EXPORT int KT_FusionSDK_UnInitApi(intptr_t handle) {
  if (!valid(handle)) return KT_BAD_ARGUMENT;
  ((api *)handle)->initialised = 0;
  return KT_OK;
}

/* A login answers twice: the channel's window opened, then the account that logged in. */
KT_EXPORT int KT_FusionSDK_Login(intptr_t handle, intptr_t parent_window, const char *pre_login_info) {
  if (!valid(handle)) return KT_BAD_ARGUMENT;
  api *a = (api *)handle;
  int code = refused(a, "login");
  if (code != KT_OK) return code;
  unsigned session = ++a->serial * 2654435761u;
  post(a, KT_OK, "{\"event\":\"login_start\",\"code\":0,\"parent\":%s,\"pre_login\":%s}",
       parent_window != 0 ? "true" : "false", pre_login_info != NULL ? "true" : "false");
  post(a, KT_OK, "{\"event\":\"login\",\"code\":0,\"data\":{\"uid\":\"pc-player\",\"token\":\"%08x%08x\",\"channel\":\"desktop\"}}",
       session, session ^ 0x5bd1e995u);
  return KT_OK;
}

KT_EXPORT int KT_FusionSDK_Pay(intptr_t handle, intptr_t parent_window, const char *json) {
  (void)parent_window;
  if (!valid(handle)) return KT_BAD_ARGUMENT;
  api *a = (api *)handle;
  int code = refused(a, "pay");
  if (code != KT_OK) return code;
  if (json == NULL || json[0] == '\0') {
    post(a, KT_BAD_ARGUMENT, "{\"event\":\"pay\",\"code\":%d,\"msg\":\"no order\"}", KT_BAD_ARGUMENT);
    return KT_BAD_ARGUMENT;
  }
  post(a, KT_OK, "{\"event\":\"pay\",\"code\":0,\"data\":%s}", json);
  return KT_OK;
}

static int acknowledge(intptr_t handle, const char *event, const char *json) {
  if (!valid(handle)) return KT_BAD_ARGUMENT;
  api *a = (api *)handle;
  int code = refused(a, event);
  if (code != KT_OK) return code;
  post(a, KT_OK, "{\"event\":\"%s\",\"code\":0,\"data\":%s}", event, data_or_null(json));
  return KT_OK;
}

KT_EXPORT int KT_FusionSDK_Collect(intptr_t handle, const char *json) { return acknowledge(handle, "collect", json); }

KT_EXPORT int KT_FusionSDK_ReportEvent(intptr_t handle, const char *json) { return acknowledge(handle, "report_event", json); }

KT_EXPORT int KT_FusionSDK_ChannelExt(intptr_t handle, const char *json) { return acknowledge(handle, "channel_ext", json); }

KT_EXPORT int KT_FusionSDK_GetChannelLabel(intptr_t handle) {
  return acknowledge(handle, "channel_label", "{\"label\":\"desktop\"}");
}

KT_EXPORT int KT_FusionSDK_GetSDKParams(intptr_t handle) {
  return acknowledge(handle, "sdk_params", "{\"channel_id\":\"desktop\",\"sdk_version\":\"1.0.0\"}");
}

KT_EXPORT int KT_FusionSDK_GetRecord(intptr_t handle) { return acknowledge(handle, "get_record", "{\"records\":[]}"); }

KT_EXPORT int KT_FusionSDK_GetFunctionSwitch(intptr_t handle) {
  return acknowledge(handle, "function_switch", "{\"pay\":1,\"collect\":1,\"report_event\":1}");
}
