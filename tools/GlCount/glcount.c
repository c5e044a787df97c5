// Counts the GL calls of a program that loads OpenGL through GLX (raylib's GLFW does): preloaded with
// LD_PRELOAD, it hands out its own libGLX to dlopen, gives a counting stub for every function asked of
// glXGetProcAddress, and measures pipeline statistics between vhgl_begin and vhgl_end.
// Build: gcc -O2 -shared -fPIC -o libvolthaven-glcount.so glcount.c -ldl -l:libGLX.so.0
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdint.h>
#include <string.h>
#include <pthread.h>

#define SLOTS 2048

typedef unsigned int GLenum;
typedef unsigned int GLuint;
typedef int GLint;
typedef int GLsizei;
typedef intptr_t GLsizeiptr;
typedef intptr_t GLintptr;
typedef void (*Proc)(void);

__attribute__((visibility("hidden"))) uint64_t vh_counts[SLOTS];
__attribute__((visibility("hidden"))) void *vh_reals[SLOTS];
static char vh_names[SLOTS][64];
static int vh_used;
static pthread_mutex_t vh_lock = PTHREAD_MUTEX_INITIALIZER;

// One stub per slot, 16 bytes apart: count the call, then jump to the real function with every
// register and the stack as the caller left them.
__asm__(
    ".text\n"
    ".balign 16\n"
    ".globl vh_stubs\n"
    ".hidden vh_stubs\n"
    "vh_stubs:\n"
    ".set vh_i, 0\n"
    ".rept 2048\n"
    ".balign 16\n"
    "lock incq vh_counts+8*vh_i(%rip)\n"
    "jmp *vh_reals+8*vh_i(%rip)\n"
    ".set vh_i, vh_i+1\n"
    ".endr\n");
extern char vh_stubs[];

static uint64_t vh_upload, vh_program_switches, vh_texture_binds;
static uint64_t vh_upload_by_slot[SLOTS];
static GLuint vh_program = 0xFFFFFFFFu;

typedef Proc (*GetProc)(const unsigned char *);
static GetProc real_get_proc;
static void *real_glx;

static void *(*real_dlopen)(const char *, int);

static void *self_handle(int mode)
{
    Dl_info info;
    if (!dladdr((void *)self_handle, &info) || !info.dli_fname) return 0;
    return real_dlopen(info.dli_fname, mode);
}

void *dlopen(const char *file, int mode)
{
    if (!real_dlopen) real_dlopen = dlsym(RTLD_NEXT, "dlopen");
    if (file && (strstr(file, "libGLX.so") || strstr(file, "libGL.so")))
    {
        void *self = self_handle(mode);
        if (self) return self;
    }
    return real_dlopen(file, mode);
}

static Proc real_proc(const char *name)
{
    if (!real_get_proc)
    {
        if (!real_dlopen) real_dlopen = dlsym(RTLD_NEXT, "dlopen");
        real_glx = real_dlopen("libGLX.so.0", RTLD_NOW | RTLD_GLOBAL);
        if (real_glx) real_get_proc = (GetProc)dlsym(real_glx, "glXGetProcAddressARB");
        if (!real_get_proc) return 0;
    }
    return real_get_proc((const unsigned char *)name);
}

// Calls through the counting stub of a function, once it has one.
static int slot_of(const char *name)
{
    for (int i = 0; i < vh_used; i++)
        if (strcmp(vh_names[i], name) == 0) return i;
    return -1;
}

static void *stub_of(int slot) { return vh_stubs + 16 * slot; }

typedef void (*BufferData)(GLenum, GLsizeiptr, const void *, GLenum);
typedef void (*BufferSubData)(GLenum, GLintptr, GLsizeiptr, const void *);
typedef void (*TexImage2D)(GLenum, GLint, GLint, GLsizei, GLsizei, GLint, GLenum, GLenum, const void *);
typedef void (*TexSubImage2D)(GLenum, GLint, GLint, GLint, GLsizei, GLsizei, GLenum, GLenum, const void *);
typedef void (*UseProgram)(GLuint);
typedef void (*BindTexture)(GLenum, GLuint);
static int s_buffer_data = -1, s_buffer_sub_data = -1, s_tex_image = -1, s_tex_sub_image = -1, s_use_program = -1, s_bind_texture = -1;

static uint64_t pixel_bytes(GLenum format, GLenum type)
{
    uint64_t comps = format == 0x1903 /* RED */ || format == 0x1902 /* DEPTH */ ? 1 : format == 0x8227 /* RG */ ? 2
        : format == 0x1907 /* RGB */ ? 3 : 4;
    uint64_t size = type == 0x1401 /* UNSIGNED_BYTE */ || type == 0x1400 ? 1 : type == 0x1403 || type == 0x1402 || type == 0x140B ? 2 : 4;
    return comps * size;
}

static void w_buffer_data(GLenum t, GLsizeiptr size, const void *data, GLenum usage)
{
    if (data) __atomic_add_fetch(&vh_upload, (uint64_t)size, __ATOMIC_RELAXED);
    if (data) vh_upload_by_slot[s_buffer_data] += (uint64_t)size;
    ((BufferData)stub_of(s_buffer_data))(t, size, data, usage);
}

static void w_buffer_sub_data(GLenum t, GLintptr offset, GLsizeiptr size, const void *data)
{
    __atomic_add_fetch(&vh_upload, (uint64_t)size, __ATOMIC_RELAXED);
    vh_upload_by_slot[s_buffer_sub_data] += (uint64_t)size;
    ((BufferSubData)stub_of(s_buffer_sub_data))(t, offset, size, data);
}

static void w_tex_image(GLenum t, GLint level, GLint internal, GLsizei w, GLsizei h, GLint border, GLenum format, GLenum type, const void *data)
{
    if (data) __atomic_add_fetch(&vh_upload, (uint64_t)w * (uint64_t)h * pixel_bytes(format, type), __ATOMIC_RELAXED);
    if (data) vh_upload_by_slot[s_tex_image] += (uint64_t)w * (uint64_t)h * pixel_bytes(format, type);
    ((TexImage2D)stub_of(s_tex_image))(t, level, internal, w, h, border, format, type, data);
}

static void w_tex_sub_image(GLenum t, GLint level, GLint x, GLint y, GLsizei w, GLsizei h, GLenum format, GLenum type, const void *data)
{
    __atomic_add_fetch(&vh_upload, (uint64_t)w * (uint64_t)h * pixel_bytes(format, type), __ATOMIC_RELAXED);
    vh_upload_by_slot[s_tex_sub_image] += (uint64_t)w * (uint64_t)h * pixel_bytes(format, type);
    ((TexSubImage2D)stub_of(s_tex_sub_image))(t, level, x, y, w, h, format, type, data);
}

static void w_use_program(GLuint p)
{
    if (p != vh_program) vh_program_switches++;
    vh_program = p;
    ((UseProgram)stub_of(s_use_program))(p);
}

static void w_bind_texture(GLenum t, GLuint id)
{
    vh_texture_binds++;
    ((BindTexture)stub_of(s_bind_texture))(t, id);
}

static Proc wrap(const char *name)
{
    Proc real = real_proc(name);
    if (!real) return 0;
    pthread_mutex_lock(&vh_lock);
    int slot = slot_of(name);
    if (slot < 0 && vh_used < SLOTS && strlen(name) < sizeof vh_names[0])
    {
        slot = vh_used++;
        strcpy(vh_names[slot], name);
        vh_reals[slot] = (void *)real;
    }
    pthread_mutex_unlock(&vh_lock);
    if (slot < 0) return real;
    if (strcmp(name, "glBufferData") == 0) { s_buffer_data = slot; return (Proc)w_buffer_data; }
    if (strcmp(name, "glBufferSubData") == 0) { s_buffer_sub_data = slot; return (Proc)w_buffer_sub_data; }
    if (strcmp(name, "glTexImage2D") == 0) { s_tex_image = slot; return (Proc)w_tex_image; }
    if (strcmp(name, "glTexSubImage2D") == 0) { s_tex_sub_image = slot; return (Proc)w_tex_sub_image; }
    if (strcmp(name, "glUseProgram") == 0) { s_use_program = slot; return (Proc)w_use_program; }
    if (strcmp(name, "glBindTexture") == 0) { s_bind_texture = slot; return (Proc)w_bind_texture; }
    return (Proc)stub_of(slot);
}

Proc glXGetProcAddressARB(const unsigned char *name)
{
    if (strncmp((const char *)name, "gl", 2) == 0 && strncmp((const char *)name, "glX", 3) != 0) return wrap((const char *)name);
    return real_proc((const char *)name);
}

Proc glXGetProcAddress(const unsigned char *name) { return glXGetProcAddressARB(name); }

// ---- what the measured program reads ----

int vhgl_slots(void) { return vh_used; }
const char *vhgl_name(int slot) { return slot >= 0 && slot < vh_used ? vh_names[slot] : ""; }
uint64_t vhgl_calls(int slot) { return slot >= 0 && slot < vh_used ? __atomic_load_n(&vh_counts[slot], __ATOMIC_RELAXED) : 0; }
uint64_t vhgl_uploaded_by(int slot) { return slot >= 0 && slot < vh_used ? vh_upload_by_slot[slot] : 0; }
uint64_t vhgl_upload_bytes(void) { return __atomic_load_n(&vh_upload, __ATOMIC_RELAXED); }
uint64_t vhgl_program_switches(void) { return vh_program_switches; }
uint64_t vhgl_texture_binds(void) { return vh_texture_binds; }

#define STATS 6
static const GLenum stat_targets[STATS] = {
    0x82EE /* VERTICES_SUBMITTED */, 0x82EF /* PRIMITIVES_SUBMITTED */, 0x82F0 /* VERTEX_SHADER_INVOCATIONS */,
    0x82F4 /* FRAGMENT_SHADER_INVOCATIONS */, 0x8914 /* SAMPLES_PASSED */, 0x82F7 /* CLIPPING_OUTPUT_PRIMITIVES */};
static GLuint queries[STATS];
static int stats_state; // 0 unknown, 1 usable, -1 not offered
typedef void (*GenQueries)(GLsizei, GLuint *);
typedef void (*BeginQuery)(GLenum, GLuint);
typedef void (*EndQuery)(GLenum);
typedef void (*GetQueryObjectui64v)(GLuint, GLenum, uint64_t *);
typedef const unsigned char *(*GetStringi)(GLenum, GLuint);
typedef void (*GetIntegerv)(GLenum, GLint *);
static BeginQuery begin_query;
static EndQuery end_query;
static GetQueryObjectui64v get_query;

// 1 when the driver offers pipeline statistics (then vhgl_end fills them), else 0. Needs a current context.
int vhgl_stats_available(void)
{
    if (stats_state != 0) return stats_state > 0;
    stats_state = -1;
    GetIntegerv get_integer = (GetIntegerv)real_proc("glGetIntegerv");
    GetStringi get_string = (GetStringi)real_proc("glGetStringi");
    GenQueries gen = (GenQueries)real_proc("glGenQueries");
    begin_query = (BeginQuery)real_proc("glBeginQuery");
    end_query = (EndQuery)real_proc("glEndQuery");
    get_query = (GetQueryObjectui64v)real_proc("glGetQueryObjectui64v");
    if (!get_integer || !get_string || !gen || !begin_query || !end_query || !get_query) return 0;
    GLint n = 0;
    get_integer(0x821D /* NUM_EXTENSIONS */, &n);
    for (GLint i = 0; i < n; i++)
    {
        const char *e = (const char *)get_string(0x1F03 /* EXTENSIONS */, (GLuint)i);
        if (e && strcmp(e, "GL_ARB_pipeline_statistics_query") == 0) stats_state = 1;
    }
    if (stats_state > 0) gen(STATS, queries);
    return stats_state > 0;
}

void vhgl_begin(void)
{
    if (!vhgl_stats_available()) return;
    for (int i = 0; i < STATS; i++) begin_query(stat_targets[i], queries[i]);
}

// Ends the queries and waits for their results: vertices and primitives submitted, vertex and
// fragment shader invocations, samples passing the depth test, primitives out of clipping.
void vhgl_end(uint64_t *out)
{
    if (!vhgl_stats_available())
    {
        for (int i = 0; i < STATS; i++) out[i] = 0;
        return;
    }
    for (int i = 0; i < STATS; i++) end_query(stat_targets[i]);
    for (int i = 0; i < STATS; i++) get_query(queries[i], 0x8866 /* QUERY_RESULT */, &out[i]);
}
