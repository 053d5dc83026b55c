#!/usr/bin/python3
"""Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW), for tests under Xvfb.

Usage: wm-close WINDOW_ID
Needs python3-xlib (Debian package)."""
import sys

from Xlib import X, display, protocol


def main():
    if len(sys.argv) != 2 or not sys.argv[1].isdigit():
        print(__doc__, file=sys.stderr)
        return 2
    d = display.Display()
    window = d.create_resource_object("window", int(sys.argv[1]))
    message = protocol.event.ClientMessage(window=window, client_type=d.intern_atom("WM_PROTOCOLS"),
                                           data=(32, [d.intern_atom("WM_DELETE_WINDOW"), X.CurrentTime, 0, 0, 0]))
    window.send_event(message, event_mask=X.NoEventMask)
    d.flush()
    return 0


if __name__ == "__main__":
    sys.exit(main())
