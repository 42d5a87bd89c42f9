// A stand-in evdev gamepad for machines without /dev/input, loaded with LD_PRELOAD into the game.
// It answers the C library calls GLFW makes to find and read joysticks for one path, /dev/input/event0,
// as an Xbox 360 pad would (its ids pick GLFW's built-in mapping), and passes every other call through.
//
// FAKEPAD_CONTROL names a file or FIFO of commands, one a line, read whenever GLFW polls the pad (raylib
// polls twice a frame: glfwJoystickPresent, then glfwGetGamepadState):
//   key CODE VALUE    a button (evdev code, e.g. 304 = A, 305 = B, 314 = back), 1 down, 0 up
//   abs CODE VALUE    an axis (0/1 left stick x/y, 3/4 right stick x/y: -32768..32767, y down positive;
//                     2/5 triggers: 0..255; 16/17 d-pad hat x/y: -1, 0, 1)
//   wait N            let N polls pass before the next command
//   echo TEXT         write "fakepad: TEXT" to stderr when reached
//   report            write what raylib tells of gamepad 0 (available or not, its name) to stderr
// Lines starting with # and blank lines are skipped.
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <link.h>
#include <linux/input.h>
#include <stdarg.h>
#include <stdbool.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ioctl.h>
#include <unistd.h>

#define DEVICE_DIR "/dev/input"
#define DEVICE_NAME "event0"
#define DEVICE_PATH DEVICE_DIR "/" DEVICE_NAME
#define PAD_NAME "Microsoft X-Box 360 pad"
#define QUEUE_SIZE 256

static const int s_Buttons[] = {BTN_A, BTN_B, BTN_X, BTN_Y, BTN_TL, BTN_TR, BTN_SELECT, BTN_START, BTN_MODE, BTN_THUMBL, BTN_THUMBR};
static const int s_Axes[] = {ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y};

static int (*s_open)(const char *, int, ...);
static int (*s_close)(int);
static ssize_t (*s_read)(int, void *, size_t);
static int (*s_ioctl)(int, unsigned long, ...);
static DIR *(*s_opendir)(const char *);
static struct dirent *(*s_readdir)(DIR *);
static int (*s_closedir)(DIR *);

static int s_Fd = -1;
static int s_Control = -1;
static int s_ControlOpened;
static char s_Line[4096];
static size_t s_LineLength;
static long s_Wait;
static int s_Values[ABS_CNT];
static struct input_event s_Queue[QUEUE_SIZE];
static int s_Head, s_Tail;

// Stands for the opened /dev/input: only its address matters.
static char s_FakeDir;
static int s_DirRead;
static struct dirent s_Entry;

static void resolve(void)
{
    if (s_read)
        return;
    s_open = dlsym(RTLD_NEXT, "open");
    s_close = dlsym(RTLD_NEXT, "close");
    s_ioctl = dlsym(RTLD_NEXT, "ioctl");
    s_opendir = dlsym(RTLD_NEXT, "opendir");
    s_readdir = dlsym(RTLD_NEXT, "readdir");
    s_closedir = dlsym(RTLD_NEXT, "closedir");
    s_read = dlsym(RTLD_NEXT, "read");
}

__attribute__((constructor)) static void start(void) { resolve(); }

static int is_axis(int code)
{
    for (size_t i = 0; i < sizeof s_Axes / sizeof s_Axes[0]; i++)
        if (s_Axes[i] == code)
            return 1;
    return 0;
}

static void push(int type, int code, int value)
{
    int next = (s_Tail + 1) % QUEUE_SIZE;
    if (next == s_Head)
        return; // nobody reads: drop, as a full kernel buffer would
    struct input_event *e = &s_Queue[s_Tail];
    memset(e, 0, sizeof *e);
    e->type = (unsigned short)type;
    e->code = (unsigned short)code;
    e->value = value;
    s_Tail = next;
}

static int find_raylib(struct dl_phdr_info *info, size_t size, void *path)
{
    (void)size;
    const char *name = info->dlpi_name;
    size_t n = strlen(name);
    if (n < 12 || strcmp(name + n - 12, "libraylib.so") != 0)
        return 0;
    *(const char **)path = name;
    return 1;
}

// Asked from inside GLFW's poll, on the window's thread, where raylib's state may be read.
static void report_raylib(void)
{
    const char *path = NULL;
    dl_iterate_phdr(find_raylib, &path);
    void *raylib = path ? dlopen(path, RTLD_LAZY | RTLD_NOLOAD) : NULL;
    bool (*available)(int) = raylib ? (bool (*)(int))dlsym(raylib, "IsGamepadAvailable") : NULL;
    const char *(*name)(int) = raylib ? (const char *(*)(int))dlsym(raylib, "GetGamepadName") : NULL;
    if (available && name)
    {
        const char *n = name(0);
        fprintf(stderr, "fakepad: raylib gamepad 0 %s, named \"%s\"\n", available(0) ? "available" : "not available", n ? n : "");
    }
    else
        fprintf(stderr, "fakepad: raylib is not loaded\n");
    if (raylib)
        dlclose(raylib);
}

static void run_command(char *line)
{
    char word[16];
    int a = 0, b = 0, n = 0;
    if (sscanf(line, " %15s %n", word, &n) < 1 || word[0] == '#')
        return;
    if (strcmp(word, "echo") == 0)
    {
        fprintf(stderr, "fakepad: %s\n", line + n);
        return;
    }
    if (strcmp(word, "report") == 0)
    {
        report_raylib();
        return;
    }
    if (strcmp(word, "wait") == 0 && sscanf(line + n, "%d", &a) == 1)
    {
        s_Wait = a;
        return;
    }
    int type = strcmp(word, "key") == 0 ? EV_KEY : strcmp(word, "abs") == 0 ? EV_ABS : -1;
    if (type < 0 || sscanf(line + n, "%d %d", &a, &b) != 2 || (type == EV_ABS && !is_axis(a)))
    {
        fprintf(stderr, "fakepad: bad command: %s\n", line);
        return;
    }
    push(type, a, b);
    push(EV_SYN, SYN_REPORT, 0);
}

// Takes the commands that have arrived, up to the next wait still running.
static void take_commands(void)
{
    if (!s_ControlOpened)
    {
        s_ControlOpened = 1;
        const char *path = getenv("FAKEPAD_CONTROL");
        if (path && *path)
        {
            s_Control = s_open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (s_Control < 0)
                fprintf(stderr, "fakepad: cannot open %s: %s\n", path, strerror(errno));
        }
    }
    while (s_Control >= 0 && s_Wait == 0)
    {
        char *end = memchr(s_Line, '\n', s_LineLength);
        if (end)
        {
            *end = 0;
            run_command(s_Line);
            s_LineLength -= (size_t)(end + 1 - s_Line);
            memmove(s_Line, end + 1, s_LineLength);
            continue;
        }
        if (s_LineLength == sizeof s_Line)
            s_LineLength = 0; // a line too long to be a command
        ssize_t got = s_read(s_Control, s_Line + s_LineLength, sizeof s_Line - s_LineLength);
        if (got <= 0)
            break; // nothing more yet (a FIFO without writer or a file at its end)
        s_LineLength += (size_t)got;
    }
}

static void set_bit(unsigned char *bits, size_t size, int bit)
{
    if ((size_t)bit / 8 < size)
        bits[bit / 8] |= (unsigned char)(1 << (bit % 8));
}

static int pad_ioctl(unsigned long request, void *arg)
{
    unsigned nr = _IOC_NR(request);
    size_t size = _IOC_SIZE(request);
    if (_IOC_TYPE(request) != 'E' || _IOC_DIR(request) != _IOC_READ || !arg)
    {
        errno = EINVAL;
        return -1;
    }
    if (nr == _IOC_NR(EVIOCGID))
    {
        struct input_id id = {.bustype = BUS_USB, .vendor = 0x045e, .product = 0x028e, .version = 0x0114};
        memcpy(arg, &id, size < sizeof id ? size : sizeof id);
        return 0;
    }
    if (nr == _IOC_NR(EVIOCGNAME(0)))
    {
        size_t n = size < sizeof PAD_NAME ? size : sizeof PAD_NAME;
        memcpy(arg, PAD_NAME, n);
        return (int)n;
    }
    if (nr >= 0x20 && nr < 0x20 + EV_CNT)
    {
        int ev = (int)nr - 0x20;
        unsigned char *bits = arg;
        memset(bits, 0, size);
        if (ev == 0)
        {
            set_bit(bits, size, EV_SYN);
            set_bit(bits, size, EV_KEY);
            set_bit(bits, size, EV_ABS);
        }
        else if (ev == EV_KEY)
            for (size_t i = 0; i < sizeof s_Buttons / sizeof s_Buttons[0]; i++)
                set_bit(bits, size, s_Buttons[i]);
        else if (ev == EV_ABS)
            for (size_t i = 0; i < sizeof s_Axes / sizeof s_Axes[0]; i++)
                set_bit(bits, size, s_Axes[i]);
        return (int)size;
    }
    if (nr >= 0x40 && nr < 0x40 + ABS_CNT && is_axis((int)nr - 0x40))
    {
        int code = (int)nr - 0x40;
        struct input_absinfo info = {.value = s_Values[code]};
        if (code == ABS_Z || code == ABS_RZ)
            info.maximum = 255;
        else if (code == ABS_HAT0X || code == ABS_HAT0Y)
            info.minimum = -1, info.maximum = 1;
        else
            info.minimum = -32768, info.maximum = 32767, info.fuzz = 16, info.flat = 128;
        memcpy(arg, &info, size < sizeof info ? size : sizeof info);
        return 0;
    }
    errno = EINVAL;
    return -1;
}

static ssize_t pad_read(void *buf, size_t count)
{
    if (s_Head == s_Tail)
        take_commands();
    if (s_Head == s_Tail || count < sizeof(struct input_event))
    {
        // GLFW reads until nothing is left: this ends one poll.
        if (s_Wait > 0)
            s_Wait--;
        errno = EAGAIN;
        return -1;
    }
    struct input_event *e = &s_Queue[s_Head];
    s_Head = (s_Head + 1) % QUEUE_SIZE;
    // The device state changes as its events are read, as it does for the kernel's queue.
    if (e->type == EV_ABS)
        s_Values[e->code] = e->value;
    memcpy(buf, e, sizeof *e);
    return (ssize_t)sizeof *e;
}

int open(const char *path, int flags, ...)
{
    resolve();
    mode_t mode = 0;
    if ((flags & O_CREAT) || (flags & O_TMPFILE) == O_TMPFILE)
    {
        va_list ap;
        va_start(ap, flags);
        mode = va_arg(ap, mode_t);
        va_end(ap);
    }
    if (strcmp(path, DEVICE_PATH) == 0)
    {
        if (s_Fd >= 0)
        {
            errno = EBUSY;
            return -1;
        }
        // A real descriptor keeps close() and poll() sound; reads on it are answered here.
        s_Fd = s_open("/dev/null", O_RDONLY | O_CLOEXEC);
        s_Head = s_Tail = 0;
        if (s_Fd >= 0)
            fprintf(stderr, "fakepad: opened %s\n", DEVICE_PATH);
        return s_Fd;
    }
    return s_open(path, flags, mode);
}

int close(int fd)
{
    resolve();
    if (fd >= 0 && fd == s_Fd)
    {
        s_Fd = -1;
        fprintf(stderr, "fakepad: closed %s\n", DEVICE_PATH);
    }
    return s_close(fd);
}

ssize_t read(int fd, void *buf, size_t count)
{
    resolve();
    if (fd >= 0 && fd == s_Fd)
        return pad_read(buf, count);
    return s_read(fd, buf, count);
}

int ioctl(int fd, unsigned long request, ...)
{
    resolve();
    va_list ap;
    va_start(ap, request);
    void *arg = va_arg(ap, void *);
    va_end(ap);
    if (fd >= 0 && fd == s_Fd)
        return pad_ioctl(request, arg);
    return s_ioctl(fd, request, arg);
}

DIR *opendir(const char *name)
{
    resolve();
    if (strcmp(name, DEVICE_DIR) == 0)
    {
        s_DirRead = 0;
        return (DIR *)&s_FakeDir;
    }
    return s_opendir(name);
}

struct dirent *readdir(DIR *dir)
{
    resolve();
    if (dir != (DIR *)&s_FakeDir)
        return s_readdir(dir);
    if (s_DirRead++)
        return NULL;
    memset(&s_Entry, 0, sizeof s_Entry);
    s_Entry.d_type = DT_CHR;
    strcpy(s_Entry.d_name, DEVICE_NAME);
    return &s_Entry;
}

int closedir(DIR *dir)
{
    resolve();
    if (dir == (DIR *)&s_FakeDir)
        return 0;
    return s_closedir(dir);
}
