#!/usr/bin/env python3
"""A small X client for checking the game's window from outside (DISPLAY names the server).

  xprobe.py close WINDOW   asks the window to close the way a window manager does for its close
                           button: one WM_PROTOCOLS client message carrying WM_DELETE_WINDOW,
                           sent to the window itself (WINDOW in decimal or 0x hex)
  xprobe.py pixel X Y      prints the red, green and blue of the screen at X, Y
  xprobe.py colours X Y W H
                           prints how many colours the screen shows in that rectangle
"""
import ctypes
import sys


class ClientMessage(ctypes.Structure):
    _fields_ = [
        ("type", ctypes.c_int),
        ("serial", ctypes.c_ulong),
        ("send_event", ctypes.c_int),
        ("display", ctypes.c_void_p),
        ("window", ctypes.c_ulong),
        ("message_type", ctypes.c_ulong),
        ("format", ctypes.c_int),
        ("data", ctypes.c_long * 5),
    ]


class XEvent(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]


x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(XEvent)]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x.XCloseDisplay.argtypes = [ctypes.c_void_p]
x.XDefaultRootWindow.restype = ctypes.c_ulong
x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XGetImage.restype = ctypes.c_void_p
x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x.XGetPixel.restype = ctypes.c_ulong
x.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]


def close(display, window):
    event = XEvent()
    event.xclient.type = 33  # ClientMessage
    event.xclient.window = window
    event.xclient.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
    event.xclient.format = 32
    event.xclient.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
    event.xclient.data[1] = 0  # CurrentTime
    if not x.XSendEvent(display, window, 0, 0, ctypes.byref(event)):
        sys.exit("xprobe: the message could not be sent")
    x.XSync(display, 0)


def pixel(display, px, py):
    image = x.XGetImage(display, x.XDefaultRootWindow(display), px, py, 1, 1, 0xFFFFFFFF, 2)  # ZPixmap
    if not image:
        sys.exit("xprobe: the screen could not be read there")
    value = x.XGetPixel(image, 0, 0)
    print(value >> 16 & 255, value >> 8 & 255, value & 255)


def colours(display, px, py, w, h):
    image = x.XGetImage(display, x.XDefaultRootWindow(display), px, py, w, h, 0xFFFFFFFF, 2)
    if not image:
        sys.exit("xprobe: the screen could not be read there")
    print(len({x.XGetPixel(image, i, j) for j in range(h) for i in range(w)}))


def main():
    args = sys.argv[1:]
    counts = {"close": 2, "pixel": 3, "colours": 5}
    if not args or counts.get(args[0]) != len(args):
        sys.exit(__doc__)
    display = x.XOpenDisplay(None)
    if not display:
        sys.exit("xprobe: cannot open the display")
    if args[0] == "close":
        close(display, int(args[1], 0))
    elif args[0] == "pixel":
        pixel(display, int(args[1]), int(args[2]))
    else:
        colours(display, *(int(a) for a in args[1:]))
    x.XCloseDisplay(display)


main()
