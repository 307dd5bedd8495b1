#!/usr/bin/env python3
"""What another X client sees of the game's window, for tools/checks/child-lock.sh.

  xstate.py grab           try to grab the keyboard and the pointer as a second client would;
                           prints "keyboard=<status> pointer=<status>" (AlreadyGrabbed while the
                           game holds them) and lets go of whatever it got
  xstate.py above WINDOW   the mapped windows stacked above WINDOW's top-level window that cover
                           part of the screen (a panel, a menu, a pop-up), one per line; none: empty
"""
import ctypes
import ctypes.util
import sys

x = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11") or "libX11.so.6")
Window = ctypes.c_ulong
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XDefaultRootWindow.restype = Window
x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x.XGrabKeyboard.argtypes = [ctypes.c_void_p, Window, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
x.XGrabPointer.argtypes = [ctypes.c_void_p, Window, ctypes.c_int, ctypes.c_uint, ctypes.c_int, ctypes.c_int, Window, ctypes.c_ulong, ctypes.c_ulong]
x.XUngrabKeyboard.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x.XUngrabPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x.XQueryTree.argtypes = [ctypes.c_void_p, Window, ctypes.POINTER(Window), ctypes.POINTER(Window),
                         ctypes.POINTER(ctypes.POINTER(Window)), ctypes.POINTER(ctypes.c_uint)]
x.XFree.argtypes = [ctypes.c_void_p]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x.XFetchName.argtypes = [ctypes.c_void_p, Window, ctypes.POINTER(ctypes.c_char_p)]


class Attributes(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
                ("border_width", ctypes.c_int), ("depth", ctypes.c_int), ("visual", ctypes.c_void_p),
                ("root", Window), ("c_class", ctypes.c_int), ("bit_gravity", ctypes.c_int),
                ("win_gravity", ctypes.c_int), ("backing_store", ctypes.c_int), ("backing_planes", ctypes.c_ulong),
                ("backing_pixel", ctypes.c_ulong), ("save_under", ctypes.c_int), ("colormap", ctypes.c_ulong),
                ("map_installed", ctypes.c_int), ("map_state", ctypes.c_int), ("all_event_masks", ctypes.c_long),
                ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
                ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p)]


x.XGetWindowAttributes.argtypes = [ctypes.c_void_p, Window, ctypes.POINTER(Attributes)]
STATUS = {0: "GrabSuccess", 1: "AlreadyGrabbed", 2: "GrabInvalidTime", 3: "GrabNotViewable", 4: "GrabFrozen"}
IS_VIEWABLE = 2


def children(d, w):
    root, parent, kids, n = Window(), Window(), ctypes.POINTER(Window)(), ctypes.c_uint()
    if not x.XQueryTree(d, w, ctypes.byref(root), ctypes.byref(parent), ctypes.byref(kids), ctypes.byref(n)):
        return None, []
    out = [kids[i] for i in range(n.value)]
    if kids:
        x.XFree(kids)
    return parent.value, out


def top_level(d, root, w):
    while True:
        parent, _ = children(d, w)
        if parent is None or parent == root:
            return w
        w = parent


def name(d, w):
    p = ctypes.c_char_p()
    if x.XFetchName(d, w, ctypes.byref(p)) and p.value:
        return p.value.decode(errors="replace")
    # A frame of the window manager: name it by its first named child.
    _, kids = children(d, w)
    for k in kids:
        n = name(d, k)
        if n:
            return n
    return "?"


def main():
    d = x.XOpenDisplay(None)
    if not d:
        sys.exit("no display")
    root = x.XDefaultRootWindow(d)
    if sys.argv[1:] == ["grab"]:
        k = x.XGrabKeyboard(d, root, 0, 1, 1, 0)
        p = x.XGrabPointer(d, root, 0, 0, 1, 1, 0, 0, 0)
        if k == 0:
            x.XUngrabKeyboard(d, 0)
        if p == 0:
            x.XUngrabPointer(d, 0)
        x.XSync(d, 0)
        print(f"keyboard={STATUS.get(k, k)} pointer={STATUS.get(p, p)}")
    elif len(sys.argv) == 3 and sys.argv[1] == "above":
        game = top_level(d, root, int(sys.argv[2], 0))
        _, stack = children(d, root)
        if game not in stack:
            sys.exit("the window is not on this screen")
        for w in stack[stack.index(game) + 1:]:
            a = Attributes()
            if not x.XGetWindowAttributes(d, w, ctypes.byref(a)) or a.map_state != IS_VIEWABLE:
                continue
            # Tiny windows and windows off the screen cover nothing.
            if a.width < 3 or a.height < 3 or a.x + a.width <= 0 or a.y + a.height <= 0:
                continue
            print(f"0x{w:x} {a.width}x{a.height}+{a.x}+{a.y} {'override-redirect ' if a.override_redirect else ''}{name(d, w)}")
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main()
