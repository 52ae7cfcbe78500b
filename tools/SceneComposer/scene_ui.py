"""Helpers for laying out UI objects in scene files at the 1280x720 reference size."""
import json, math

UI = 'Tarvo.Core.UI.'
REF = (1280.0, 720.0)


class Scene:
    def __init__(self):
        self.objects = []
        self.rects = {}  # id -> (size, pivot)

    def add(self, o):
        self.objects.append(o)
        return o

    def canvas(self, id, name, order, extra=None):
        comps = [
            {"type": UI + "Canvas", "fields": {"SortingOrder": order}},
            {"type": UI + "CanvasScaler", "fields": {"ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1}},
        ] + (extra or [])
        self.rects[id] = (REF, (0.0, 0.0))
        return self.add({"id": id, "name": name, "layer": "UI", "components": comps})

    def rect(self, id, name, parent, amin, amax, pivot, size, at=(0, 0), comps=None, active=True):
        psize, ppivot = self.rects[parent]
        pmin = (-ppivot[0] * psize[0], -ppivot[1] * psize[1])
        ax = amin[0] + (amax[0] - amin[0]) * pivot[0]
        ay = amin[1] + (amax[1] - amin[1]) * pivot[1]
        ref = (pmin[0] + psize[0] * ax, pmin[1] + psize[1] * ay)
        pos = [r(ref[0] + at[0]), r(ref[1] + at[1]), 0]
        mysize = (psize[0] * (amax[0] - amin[0]) + size[0], psize[1] * (amax[1] - amin[1]) + size[1])
        self.rects[id] = (mysize, pivot)
        o = {"id": id, "name": name, "layer": "UI"}
        if not active:
            o["active"] = False
        o["parent"] = parent
        o["position"] = pos
        o["components"] = [{"type": UI + "UiRect", "fields": {"AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot), "SizeDelta": list(size)}}] + (comps or [])
        return self.add(o)

    def fill(self, id, name, parent, comps=None, active=True):
        return self.rect(id, name, parent, (0, 0), (1, 1), (0.5, 0.5), (0, 0), comps=comps, active=active)

    def write(self, path):
        with open(path, 'w') as f:
            json.dump({"objects": self.objects}, f, indent=2)
            f.write('\n')


def r(v):
    v = round(v, 3)
    return int(v) if v == int(v) else v


def image(color, raycast=False, roundness=0, outline=0):
    return {"type": UI + "UiImage", "fields": {"Color": color, "RaycastTarget": raycast, "Roundness": roundness, "Outline": outline}}


def text(t, size=24, align="MiddleCenter", color=(1, 1, 1, 0.95)):
    return {"type": UI + "TextDisplay", "fields": {"Color": list(color), "RaycastTarget": False, "Text": t, "FontSize": size, "Alignment": align}}


def call(target, component, method, argument=None, value=None):
    c = {"target": target, "component": component, "method": method}
    if argument is not None:
        c["argument"] = argument
    if value is not None:
        c["value"] = value
    return c


# Menu buttons are drawn light and tinted dark, so the navigator's highlight tint can turn them gold.
MENU_TINT = [0.19, 0.23, 0.33, 1]


def button(calls, confirm=None, tint=None):
    fields = {"Interactable": True, "OnClick": {"calls": calls}, "TargetGraphic": None}
    if tint:
        fields["NormalColor"] = tint
    if confirm:
        fields["_title"] = confirm[0]
        fields["_description"] = confirm[1]
        return {"type": "Tarvo.UI.ConfirmationButton", "fields": fields}
    return {"type": UI + "UiButton", "fields": fields}


def comp_ref(id, type):
    return {"component": id, "type": type}


BUTTON_COLOR = [0.95, 0.95, 1, 0.97]


def menu_button(sc, id, label, parent, at, calls, confirm=None, size=(340, 56), font=26, tint=None, anchor=(0.5, 0), pivot=None):
    sc.rect(id, label + " Button", parent, anchor, anchor, pivot or (0.5, 0), size, at,
            [image(BUTTON_COLOR, raycast=True, roundness=0.35), button(calls, confirm, tint or MENU_TINT)])
    sc.fill(id + "-label", label + " Label", id, [text(label, font)])
    return id


def navigator(items, cancel_calls=None, cancel_button=None, highlight=(0.86, 0.6, 0.22, 1)):
    return {"type": "Tarvo.Game.UI.MenuNavigator", "fields": {
        "Items": [comp_ref(i, UI + "UiButton") if not i.startswith("!") else comp_ref(i[1:], "Tarvo.UI.ConfirmationButton") for i in items],
        "OnCancel": {"calls": cancel_calls or []},
        "CancelButton": (comp_ref(cancel_button[1:], "Tarvo.UI.ConfirmationButton") if cancel_button.startswith("!") else comp_ref(cancel_button, UI + "UiButton")) if cancel_button else None,
        "HighlightColor": list(highlight)}}


def modal(frees=True, pauses=True):
    return {"type": "Tarvo.Game.UI.ModalPanel", "fields": {"FreesCursor": frees, "PausesGame": pauses}}


def popup(sc, play, extra=None):
    """The confirmation popup, as in the playground, with keyboard and gamepad on its two buttons."""
    sc.canvas("popupcanvas", "Popup Canvas", 20, [{"type": "Tarvo.UI.ConfirmationWindow", "fields": {
        "_container": {"object": "popup"},
        "_titleDisplay": comp_ref("popuptitle", UI + "TextDisplay"),
        "_descriptionDisplay": comp_ref("popupdescription", UI + "TextDisplay"),
        "_confirmButton": comp_ref("popupconfirm", UI + "UiButton"),
        "_cancelButton": comp_ref("popupcancel", UI + "UiButton")}}] + (extra or []))
    sc.fill("popup", "Popup", "popupcanvas", [image([0, 0, 0, 0.5], raycast=True), modal(True, play),
                                               navigator(["popupconfirm", "popupcancel"], cancel_button="popupcancel")])
    sc.rect("popupbox", "Popup Box", "popup", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (600, 260), (0, 0),
            [image([0.1, 0.12, 0.18, 0.97], raycast=True, roundness=0.15)])
    sc.rect("popuptitle", "Popup Title", "popupbox", (0.5, 0), (0.5, 0), (0.5, 0), (560, 50), (0, 24), [text("", 30)])
    sc.rect("popupdescription", "Popup Description", "popupbox", (0.5, 0), (0.5, 0), (0.5, 0), (560, 70), (0, 78), [text("", 20, color=(1, 1, 1, 0.85))])
    sc.rect("popupconfirm", "Popup Confirm", "popupbox", (0.5, 1), (0.5, 1), (0.5, 1), (200, 58), (-115, -24),
            [image(BUTTON_COLOR, raycast=True, roundness=0.4), button([], tint=[0.25, 0.52, 0.32, 1])])
    sc.fill("popupconfirmlabel", "Popup Confirm Label", "popupconfirm", [text("Yes", 26)])
    sc.rect("popupcancel", "Popup Cancel", "popupbox", (0.5, 1), (0.5, 1), (0.5, 1), (200, 58), (115, -24),
            [image(BUTTON_COLOR, raycast=True, roundness=0.4), button([], tint=[0.5, 0.26, 0.26, 1])])
    sc.fill("popupcancellabel", "Popup Cancel Label", "popupcancel", [text("No", 26)])
