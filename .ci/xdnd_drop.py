#!/usr/bin/python3
# Drops a file onto an X window through the XDND protocol, as a file manager does:
#   xdnd_drop.py WINDOW_ID /absolute/path
# Exit 0 once the window has taken the file and said it is finished with the drop.
import sys, time
from Xlib import X, display, Xatom
from Xlib.protocol import event

target_id = int(sys.argv[1]); path = sys.argv[2]
d = display.Display()
root = d.screen().root
src = root.create_window(0, 0, 1, 1, 0, d.screen().root_depth)
A = lambda n: d.intern_atom(n)
XdndAware, XdndEnter, XdndPosition, XdndStatus, XdndDrop, XdndFinished, XdndSelection, XdndActionCopy, uri = [A(n) for n in
    ["XdndAware", "XdndEnter", "XdndPosition", "XdndStatus", "XdndDrop", "XdndFinished", "XdndSelection", "XdndActionCopy", "text/uri-list"]]
target = d.create_resource_object('window', target_id)
aware = target.get_full_property(XdndAware, Xatom.ATOM)
print("XdndAware:", aware.value if aware else None)
version = min(5, aware.value[0]) if aware else 5
src.set_selection_owner(XdndSelection, X.CurrentTime)
def send(kind, data):
    ev = event.ClientMessage(window=target, client_type=kind, data=(32, data))
    target.send_event(ev, event_mask=0)
    d.flush()
geo = target.get_geometry(); pos = root.translate_coords(target, geo.width // 2, geo.height // 2)
x, y = pos.x, pos.y
send(XdndEnter, [src.id, version << 24, uri, 0, 0])
send(XdndPosition, [src.id, 0, (x << 16) | y, X.CurrentTime, XdndActionCopy])
deadline = time.time() + 5
dropped = False
while time.time() < deadline:
    while d.pending_events():
        e = d.next_event()
        if e.type == X.ClientMessage and e.client_type == XdndStatus and not dropped:
            print("status: accepts", e.data[1][1] & 1)
            send(XdndDrop, [src.id, 0, X.CurrentTime, 0, 0])
            dropped = True
        elif e.type == X.SelectionRequest:
            body = ("file://" + path + "\r\n").encode()
            e.requestor.change_property(e.property, e.target, 8, body)
            note = event.SelectionNotify(time=e.time, requestor=e.requestor, selection=e.selection, target=e.target, property=e.property)
            e.requestor.send_event(note)
            d.flush()
            print("gave", path)
        elif e.type == X.ClientMessage and e.client_type == XdndFinished:
            print("finished"); sys.exit(0)
    time.sleep(0.02)
print("no finish seen"); sys.exit(1)
