"""Composes the title, loading and tower scenes from the playground (player, touch controls, sounds) and the tower preview (sun, sky)."""
import json, math, os, sys, copy
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from scene_ui import *

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content') + os.sep
play = json.load(open(ROOT + 'scenes/playground.json'))
preview = json.load(open(ROOT + 'scenes/tower-preview.json'))
P = {o['id']: o for o in play['objects']}
V = {o['id']: o for o in preview['objects']}


# The playground's own reset key; the tower restarts through its pause menu and the R key there, which also reset the clock.
PLAYGROUND_ONLY = {"Tarvo.Game.Scenes.ResetToStartKey"}


def subtree(objs, root):
    ids = {root}
    out = []
    for o in objs:
        if o['id'] in ids or o.get('parent') in ids:
            ids.add(o['id'])
            c = copy.deepcopy(o)
            c['components'] = [k for k in c.get('components', []) if k['type'] not in PLAYGROUND_ONLY]
            out.append(c)
    return out


def quat_y(deg):
    a = math.radians(deg) / 2
    return [0, round(math.sin(a), 7), 0, round(math.cos(a), 7)]


def quat_x(deg):
    a = math.radians(deg) / 2
    return [round(math.sin(a), 7), 0, 0, round(math.cos(a), 7)]


def lighting(sc):
    sc.add(copy.deepcopy(V['sun']))
    sc.add(copy.deepcopy(V['environment']))


def anchors(sc, parent, sections):
    for n in sections:
        # The band box only sizes the band for "Process Environments"; left on, a trigger this big would
        # overlap every collider of its section on every physics step.
        sc.add({"id": "anchor-%02d" % n, "name": "Section %02d" % n, "layer": "Trigger", "parent": parent, "position": [0, 25 * (n - 1), 0], "components": [
            {"type": "Tarvo.Core.Physics.BoxCollider", "enabled": False, "fields": {"IsTrigger": True, "Center": [0, 12.5, 0], "Size": [24, 25, 24]}},
            {"type": "Tarvo.Loading.DynamicEnvironment", "fields": {"_resourceAddress": "Tower/Section%02d" % n}}]})


def streaming(sc, target, sections):
    sc.add({"id": "streaming", "name": "Tower Streaming", "components": [
        {"type": "Tarvo.Loading.EnvironmentLoadingManager", "fields": {"TrackTarget": {"transform": target}, "LoadBoundsOffset": [25, 25],
                                                                        "Sections": [], "AdditionalSectionBounds": 2}}]})
    anchors(sc, "streaming", sections)


def click_sound(canvas_id):
    """The playground's menu click, for every button under a canvas."""
    return [{"type": "Tarvo.Core.Audio.AudioSource", "fields": {"_volume": 0.7, "_pitch": 1, "Loop": False, "PlayOnAwake": False, "ClipName": "UiClick", "Bus": "Ui"}},
            {"type": "Tarvo.UI.UiClickSound", "fields": {"_clickSource": {"component": canvas_id, "type": "Tarvo.Core.Audio.AudioSource"}}}]


def settings_applier(sc):
    sc.add({"id": "settings", "name": "Player Settings", "components": [{"type": "Tarvo.Game.Flow.SettingsApplier", "fields": {}}]})


# ---------------------------------------------------------------- title
def title():
    sc = Scene()
    sc.add({"id": "camerarig", "name": "Camera Rig", "position": [0, 16, 0], "components": [
        {"type": "Tarvo.Helper.Rotator", "fields": {"Speed": 5, "RotationAxis": [0, 1, 0], "UseWorldSpace": False}}]})
    sc.add({"id": "camera", "name": "Main Camera", "tag": "MainCamera", "parent": "camerarig", "position": [0, 8, -36], "rotation": quat_x(10),
            "components": [{"type": "Tarvo.Core.Rendering.Camera", "fields": {"FieldOfView": 55, "NearClipPlane": 0.1, "FarClipPlane": 400}}]})
    lighting(sc)
    sc.add({"id": "services", "name": "External Services", "components": [
        {"type": "Tarvo.Game.Flow.OnePersistentCopy", "fields": {"Key": "services"}},
        {"type": "Orrin.ProjectSetup.PackageStartup.LaunchAllExternalTools", "fields": {
            "launchOnStart": True, "adjustConfig": {"asset": "assets/adjust-config.json"}, "maxConfig": {"asset": "assets/max-sdk-config.json"}}}]})
    sc.add({"id": "display", "name": "Display Settings", "components": [
        {"type": "Tarvo.Utility.TargetFrameRate", "fields": {"VSyncCount": 1, "Target": -1}},
        {"type": "Tarvo.Helper.ResolutionAdjuster", "fields": {
            "_iosSettings": {"DeviceThreshold": 55, "BelowThresholdScale": 0.7, "AboveThresholdScale": 1},
            "_androidSettings": {"Scale": 0.5}, "_unknownScale": 1}}]})
    settings_applier(sc)
    streaming(sc, "camerarig", [1, 2])

    sc.canvas("titlecanvas", "Title Canvas", 0, [modal(True, False)] + click_sound("titlecanvas"))
    sc.rect("titleshade", "Title Shade", "titlecanvas", (0, 0), (0, 1), (0, 0), (560, 0), (0, 0), [image([0.03, 0.05, 0.1, 0.62])])
    sc.rect("gamename", "Game Name", "titlecanvas", (0, 0), (0, 0), (0, 0), (520, 130), (40, 70), [text("TARVO", 112, "MiddleLeft", (1, 0.92, 0.62, 1))])
    sc.rect("tagline", "Tagline", "titlecanvas", (0, 0), (0, 0), (0, 0), (500, 80), (44, 200),
            [text("Climb the tower, 400 m of ledges,\nbeams and gaps. Beat your best time.", 22, "UpperLeft", (1, 1, 1, 0.9))])
    sc.rect("titlemenu", "Title Menu", "titlecanvas", (0, 0), (0, 0), (0, 0), (340, 230), (44, 310),
            [navigator(["play", "practice", "!quit"], cancel_button="!quit")])
    menu_button(sc, "play", "Play", "titlemenu", (0, 0), [call("playswitch", "Tarvo.Game.Flow.SceneSwitcher", "Switch")], anchor=(0.5, 0), size=(340, 64), font=30,
                tint=[0.22, 0.46, 0.3, 1])
    # Practice: start at any section already reached, the clock off and no records (Left / Right or the arrows choose).
    menu_button(sc, "practice", "Practice", "titlemenu", (0, 80), [call("practice", "Tarvo.Game.Flow.PracticePicker", "Choose"),
                                                                   call("playswitch", "Tarvo.Game.Flow.SceneSwitcher", "Switch")], size=(236, 56), font=22)
    sc.objects[-2]["components"].append({"type": "Tarvo.Game.Flow.PracticePicker", "fields": {
        "Label": comp_ref("practice-label", UI + "TextDisplay"), "Tower": "tower", "Sections": 16, "SectionHeight": 25, "BaseHeight": 0.8}})
    sc.rect("practiceless", "Practice Lower", "titlemenu", (0, 0), (0, 0), (0, 0), (44, 56), (0, 80),
            [image(BUTTON_COLOR, raycast=True, roundness=0.35), button([call("practice", "Tarvo.Game.Flow.PracticePicker", "Previous")], None, MENU_TINT)])
    sc.fill("practiceless-label", "Practice Lower Label", "practiceless", [text("<", 26)])
    sc.rect("practicemore", "Practice Higher", "titlemenu", (1, 0), (1, 0), (1, 0), (44, 56), (0, 80),
            [image(BUTTON_COLOR, raycast=True, roundness=0.35), button([call("practice", "Tarvo.Game.Flow.PracticePicker", "Next")], None, MENU_TINT)])
    sc.fill("practicemore-label", "Practice Higher Label", "practicemore", [text(">", 26)])
    menu_button(sc, "quit", "Quit", "titlemenu", (0, 160), [call("quitter", "Tarvo.Game.Flow.QuitGame", "Quit")],
                confirm=("Quit Tarvo?", "The game closes. Your best times are kept."))
    sc.rect("records", "Records", "titlecanvas", (0, 0), (0, 0), (0, 0), (500, 36), (44, 556), [text("", 20, "MiddleLeft", (1, 0.9, 0.6, 0.95))])
    sc.add({"id": "recordslabel", "name": "Records Label", "components": [
        {"type": "Tarvo.Game.Flow.RecordsLabel", "fields": {"Display": comp_ref("records", UI + "TextDisplay"), "Tower": "tower"}}]})
    sc.rect("titlehelp", "Title Help", "titlecanvas", (0, 1), (0, 1), (0, 1), (520, 60), (44, -24),
            [text("Mouse, touch, arrows + Enter or a gamepad (stick + A)\nchoose and press.", 17, "LowerLeft", (1, 1, 1, 0.7))])
    sc.add({"id": "playswitch", "name": "Play", "components": [{"type": "Tarvo.Game.Flow.SceneSwitcher", "fields": {"BuildIndex": 1}}]})
    sc.add({"id": "quitter", "name": "Quit", "components": [{"type": "Tarvo.Game.Flow.QuitGame", "fields": {}}]})
    popup(sc, False, click_sound("popupcanvas"))
    sc.add({"id": "titlemusic", "name": "Title Music", "components": [
        {"type": "Tarvo.Game.Soundscape.MusicPlayer", "fields": {"Piece": "Title", "Volume": 0.6}},
        {"type": "Tarvo.Game.Soundscape.MenuSounds", "fields": {"HoverVolume": 0.6, "OpenCloseVolume": 0.7}}]})
    sc.write(ROOT + 'scenes/title.json')


# ---------------------------------------------------------------- loading
def loading():
    sc = Scene()
    sc.add({"id": "camera", "name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -10],
            "components": [{"type": "Tarvo.Core.Rendering.Camera", "fields": {"FieldOfView": 60, "NearClipPlane": 0.1, "FarClipPlane": 100}}]})
    sc.add(copy.deepcopy(V['environment']))
    sc.canvas("loadcanvas", "Loading Canvas", 0, [modal(True, False)])
    sc.fill("loadbackground", "Background", "loadcanvas", [image([0.06, 0.08, 0.13, 1])])
    sc.rect("loadtitle", "Loading Title", "loadcanvas", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (800, 60), (0, -90), [text("Loading the tower", 40)])
    sc.rect("barback", "Bar Back", "loadcanvas", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (640, 28), (0, 0), [image([1, 1, 1, 0.15], roundness=0.5)])
    sc.rect("barfill", "Bar Fill", "barback", (0, 0.5), (0, 0.5), (0, 0.5), (640, 28), (0, 0),
            [image([1, 0.8, 0.35, 1], roundness=0.5), {"type": "Tarvo.Helper.TransformScaler", "fields": {"_scaleAxis": "X"}}])
    sc.objects[-1]["scale"] = [0, 1, 1]
    sc.rect("percent", "Percentage", "loadcanvas", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (200, 40), (0, 46),
            [text("0%", 28), {"type": "Tarvo.Game.UI.ProgressLabel", "fields": {"Display": comp_ref("percent", UI + "TextDisplay"), "Format": "{0}%"}}])
    # Everything stays within 940 units, so a 4:3 window (960 units wide at this height) shows it whole.
    tips = ["Run at a ledge about chest high and you climb onto it. Taller walls need a jump first.",
            "The clock starts as you step off the start platform. A fall costs height, not the run."]
    for i, tip in enumerate(tips):
        # One line each, so every line is centred.
        sc.rect("tip" if i == 0 else "tip%d" % (i + 1), "Tip" if i == 0 else "Tip %d" % (i + 1), "loadcanvas", (0.5, 1), (0.5, 1), (0.5, 1),
                (900, 30), (0, -70 + 32 * i), [text(tip, 18, color=(1, 1, 1, 0.8))])
    sc.add({"id": "loader", "name": "Loading Screen", "components": [
        {"type": "Tarvo.UI.LoadingScreen", "fields": {"MinLoadTime": 2.5, "OnProgressUpdated": {"calls": [
            call("barfill", "Tarvo.Helper.TransformScaler", "SetScale", "Dynamic"),
            call("percent", "Tarvo.Game.UI.ProgressLabel", "SetProgress", "Dynamic")]}}}]})
    sc.write(ROOT + 'scenes/loading.json')


# ---------------------------------------------------------------- tower
HELP_KEYS = [
    ("Keyboard and mouse", [
        ("W A S D / arrows", "move"), ("Shift", "run"), ("Space", "jump"), ("Mouse", "look around"),
        ("Esc", "pause menu, frees mouse"), ("R", "restart (asks first)"), ("F1", "this help"), ("F2", "frame statistics"),
        ("Ctrl + Insert", "touch controls on / off"), ("F12", "screenshot")]),
    ("Gamepad", [
        ("Left stick", "move"), ("Right stick", "look around"), ("A (south)", "jump"), ("LB or L3", "run"),
        ("Start", "pause menu"), ("Back / Select", "this help"), ("D-pad, A, B", "menus")]),
    ("Touch", [
        ("Left half", "drag to move"), ("Right half", "drag to look"), ("Jump", "jump"), ("Run", "run on / off"),
        ("Pause (top right)", "pause menu")]),
]


# Every layer but Ignore Raycast (layer 2).
ALL_BUT_IGNORE_RAYCAST = ~(1 << 2)


def tower():
    sc = Scene()
    cam = copy.deepcopy(P['camera'])
    cam['position'] = [8, 4, 6]
    cam['rotation'] = [0, 0.9902681, -0.13917312, 0]
    for c in cam['components']:
        if c['type'].endswith('ThirdPersonCamera'):
            c['fields']['CollisionMask'] = ALL_BUT_IGNORE_RAYCAST
    sc.add(cam)
    lighting(sc)
    for o in subtree(play['objects'], 'player'):
        if o['id'] == 'player':
            o['position'] = [8, 0.8, 1.2]
            o['rotation'] = [0, 1, 0, 0]
        sc.add(o)
    streaming(sc, "player", range(1, 17))

    # Unseen walls round the column, from below the foot to above the top: a jump off the side of a route
    # that runs above the rails meets a wall and drops onto the floor below, and never leaves the tower.
    # They are on the Ignore Raycast layer, which the camera passes through and the climb does not grab.
    # One wall piece a side per band, so the physics tree keeps small boxes: one box the height of the
    # tower would widen every tree node it shares to the whole column.
    sc.add({"id": "towerbounds", "name": "Tower Bounds", "components": []})
    inner, thick, band, bands = 12.55, 1.0, 25.0, 17
    span = 2 * (inner + thick)
    for b in range(bands):
        bottom = -2.0 if b == 0 else b * band
        top = (b + 1) * band + (10.0 if b == bands - 1 else 0.0)
        mid, height = (bottom + top) / 2, top - bottom
        for side, pos, size in [("South", [0, mid, -inner - thick / 2], [span, height, thick]),
                                ("North", [0, mid, inner + thick / 2], [span, height, thick]),
                                ("West", [-inner - thick / 2, mid, 0], [thick, height, span]),
                                ("East", [inner + thick / 2, mid, 0], [thick, height, span])]:
            sc.add({"id": "bounds%s%d" % (side.lower(), b + 1), "name": "Tower Wall %s %d" % (side, b + 1), "layer": "Ignore Raycast", "parent": "towerbounds",
                    "position": pos, "components": [
                        {"type": "Tarvo.Core.Physics.BoxCollider", "fields": {"IsTrigger": False, "Center": [0, 0, 0], "Size": size}}]})

    # The course. The clock starts as the character steps off the start platform, whichever way it goes:
    # a band of trigger beyond each edge, half a body out, so standing at the edge does not start it and
    # no way off misses it. The red line marks the edge toward the stairs. The finish is over the golden platform.
    sc.add({"id": "course", "name": "Course", "components": []})
    for suffix, name, pos, size in [("", "South", [8, 1.5, -1.8], [5.4, 2, 0.2]), ("north", "North", [8, 1.5, 3.4], [5.4, 2, 0.2]),
                                    ("west", "West", [5.4, 1.5, 0.8], [0.2, 2, 5.4]), ("east", "East", [10.6, 1.5, 0.8], [0.2, 2, 5.4])]:
        sc.add({"id": "starttrigger" + suffix, "name": "Start Line" + ("" if not suffix else " " + name), "layer": "Trigger", "parent": "course", "position": pos, "components": [
            {"type": "Tarvo.Core.Physics.BoxCollider", "fields": {"IsTrigger": True, "Center": [0, 0, 0], "Size": size}},
            {"type": "Tarvo.Helper.TriggerEvent", "fields": {"_triggerTag": "Player", "_triggerEvents": {"calls": [
                call("runtimer", "Tarvo.Helper.Timer", "StartTimer")]}}}]})
    sc.add({"id": "startline", "name": "Start Line Marker", "parent": "starttrigger", "position": [0, -0.74, 0.7], "scale": [4, 0.02, 0.2], "components": [
        {"type": "Tarvo.Core.Rendering.MeshRenderer", "fields": {"Kind": "Box", "Color": [0.95, 0.3, 0.2, 1], "CastShadows": False, "ReceiveShadows": True, "Mesh": None}}]})
    sc.add({"id": "finishtrigger", "name": "Finish", "layer": "Trigger", "parent": "course", "position": [8, 375 + 24.35, 1.25], "components": [
        {"type": "Tarvo.Core.Physics.BoxCollider", "fields": {"IsTrigger": True, "Center": [0, 0, 0], "Size": [5, 1.3, 2.5]}},
        {"type": "Tarvo.Helper.TriggerEvent", "fields": {"_triggerTag": "Player", "_triggerEvents": {"calls": [
            call("runtimer", "Tarvo.Helper.Timer", "StopTimer"),
            call("finish", "Tarvo.Game.Flow.FinishPanel", "Finish"),
            call("fanfare", "Tarvo.Helper.SoundCue", "Play")]}}}]})
    sc.add(copy.deepcopy(P['fanfare']))

    sc.add({"id": "runtimer", "name": "Run Timer", "components": [
        {"type": "Tarvo.Helper.Timer", "enabled": False, "fields": {"_display": comp_ref("timertext", UI + "TextDisplay"), "_updateFrequency": 0, "_displayFormat": "{0}:{1:00}"}}]})
    sc.add({"id": "resetcontroller", "name": "Reset To Start", "components": [
        {"type": "Tarvo.Helper.ResetTargetController", "fields": {"_targets": [{"object": "player"}], "_onReset": {"calls": [
            call("runtimer", "Tarvo.Helper.Timer", "StopTimer"),
            call("runtimer", "Tarvo.Helper.Timer", "ResetTimer"),
            call("heightmeter", "Tarvo.Game.Flow.HeightMeter", "ResetRun"),
            call("finish", "Tarvo.Game.Flow.FinishPanel", "Hide")]}}}]})
    sc.add(copy.deepcopy(P['shadowwatch']))
    settings_applier(sc)
    sc.add(copy.deepcopy(P['inputdebug']))
    sc.add({"id": "restartkey", "name": "Restart Key", "components": [
        button([call("resetcontroller", "Tarvo.Helper.ResetTargetController", "ResetTarget"), call("runtimer", "Tarvo.Helper.Timer", "ResetTimer")],
               confirm=("Restart the climb?", "You go back to the start and the clock starts again from zero.")),
        {"type": "Tarvo.Game.UI.KeyPress", "fields": {"Key": "R", "PadButton": "Count", "Button": comp_ref("restartkey", "Tarvo.UI.ConfirmationButton")}}]})
    sc.add({"id": "titleswitch", "name": "Back To Title", "components": [{"type": "Tarvo.Game.Flow.SceneSwitcher", "fields": {"BuildIndex": 0}}]})

    # HUD
    # Narrow and small windows keep the HUD wide enough for its corners and its text readable.
    sc.canvas("hud", "HUD", 0, click_sound("hud") + [{"type": "Tarvo.Game.UI.CanvasScaleLimits", "fields": {"MinCanvasWidth": 800, "MinScale": 0.6}}])
    sc.rect("timerback", "Run Timer Back", "hud", (0.5, 0), (0.5, 0), (0.5, 0), (260, 92), (0, 10), [image([0.05, 0.07, 0.12, 0.55], roundness=0.4)])
    sc.rect("timertext", "Run Timer Text", "timerback", (0.5, 0), (0.5, 0), (0.5, 0), (240, 52), (0, 4), [text("0:00", 40)])
    sc.rect("heighttext", "Height Text", "timerback", (0.5, 0), (0.5, 0), (0.5, 0), (250, 30), (0, 56), [text("0 m   best 0 m", 20, color=(1, 0.9, 0.6, 0.95))])
    sc.add({"id": "heightmeter", "name": "Height Meter", "components": [
        {"type": "Tarvo.Game.Flow.HeightMeter", "fields": {"Target": {"transform": "player"}, "Display": comp_ref("heighttext", UI + "TextDisplay"),
                                                            "Format": "{0} m   best {1} m", "Tower": "tower", "BaseHeight": 0.8}}]})
    # Each section's split against the best run's, under the clock, as the floor is reached.
    sc.rect("splittext", "Split Text", "hud", (0.5, 0), (0.5, 0), (0.5, 0), (420, 30), (0, 106), [text("", 20)])
    sc.add({"id": "splits", "name": "Run Splits", "components": [
        {"type": "Tarvo.Game.Flow.RunSplits", "fields": {"Timer": comp_ref("runtimer", "Tarvo.Helper.Timer"), "Player": {"transform": "player"},
                                                          "Finish": comp_ref("finish", "Tarvo.Game.Flow.FinishPanel"), "Display": comp_ref("splittext", UI + "TextDisplay"),
                                                          "FinishList": comp_ref("finishsplits", UI + "TextDisplay"), "Tower": "tower", "Sections": 16,
                                                          "SectionHeight": 25, "FloorTop": 0.5, "ShowSeconds": 4}}]})

    # The first time a move is met, a tip for it under the clock (the sections' own tip triggers put it up);
    # it spans most of the width, so it narrows with the window.
    sc.rect("tipback", "Tip Back", "hud", (0.06, 0), (0.94, 0), (0.5, 0), (0, 44), (0, 142), [image([0.05, 0.07, 0.12, 0.7], roundness=0.5)])
    sc.fill("tiptext", "Tip Text", "tipback", [text("", 18, color=(1, 0.93, 0.7, 1))])
    sc.add({"id": "tiplabel", "name": "Move Tips", "components": [
        {"type": "Tarvo.Game.Flow.TipLabel", "fields": {"Display": comp_ref("tiptext", UI + "TextDisplay"), "Backing": comp_ref("tipback", UI + "UiImage"),
                                                         "FadeSeconds": 0.3}}]})
    sc.rect("framestats", "Frame Stats", "hud", (0, 0), (0, 0), (0, 0), (220, 84), (12, 12), [
        text("", 16, "UpperLeft", (1, 1, 1, 0.85)),
        {"type": "Tarvo.Utility.FrameCounter", "fields": {"_text": comp_ref("framestats", UI + "TextDisplay"), "_statsFormat": "FPS: {0}\nLowest: {1}\nHighest: {2}"}}],
        active=False)
    sc.add({"id": "framestatstoggle", "name": "Frame Stats Key", "components": [
        {"type": "Tarvo.Game.UI.KeyToggle", "fields": {"Target": {"object": "framestats"}, "Key": "F2", "PadButton": "Count"}}]})
    sc.rect("pausebutton", "Pause Button", "hud", (1, 0), (1, 0), (1, 0), (64, 64), (-12, 12),
            [image([0.05, 0.07, 0.12, 0.6], raycast=True, roundness=0.4), button([call("pausemenu", "Tarvo.Game.UI.PauseMenu", "Open")])])
    sc.rect("pausebar1", "Pause Bar 1", "pausebutton", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (9, 28), (-8, 0), [image([1, 1, 1, 0.9], roundness=0.3)])
    sc.rect("pausebar2", "Pause Bar 2", "pausebutton", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (9, 28), (8, 0), [image([1, 1, 1, 0.9], roundness=0.3)])
    # The bar narrows with the window and takes a second row rather than cut its words.
    sc.rect("keyhint", "Key Hint", "hud", (0, 1), (0, 1), (0, 1), (760, 34), (10, -10), [image([0.05, 0.07, 0.12, 0.55], roundness=0.5),
            {"type": "Tarvo.Game.UI.HintBarLayout", "fields": {"AnchoredPosition": [10, -10], "MaxWidth": 760, "MinHeight": 34, "ScreenMargin": 10}}])
    sc.rect("keyhinttext", "Key Hint Text", "keyhint", (0, 0), (1, 1), (0.5, 0.5), (-16, -6), (0, 0),
            [text("Step off the start to start the clock   Climb to the golden top   F1 help   Esc pause   R restart", 17, color=(1, 1, 1, 0.85))])

    # Touch controls, as in the playground.
    for o in subtree(play['objects'], 'touchcanvas'):
        sc.add(o)

    # Pause menu
    sc.canvas("pausecanvas", "Pause Canvas", 5, click_sound("pausecanvas"))
    sc.add({"id": "pausemenu", "name": "Pause Menu", "components": [
        {"type": "Tarvo.Game.UI.PauseMenu", "fields": {"Panel": {"object": "pausepanel"}, "MainPage": {"object": "pausemain"}, "SettingsPage": {"object": "pausesettings"},
                                                       "Heading": comp_ref("pausetitle", UI + "TextDisplay")}}]})
    sc.fill("pausepanel", "Pause Panel", "pausecanvas", [image([0, 0, 0, 0.55], raycast=True), modal(True, True)], active=False)
    sc.rect("pausebox", "Pause Box", "pausepanel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (880, 580), (0, 0), [image([0.08, 0.1, 0.16, 0.97], raycast=True, roundness=0.06)])
    sc.rect("pausetitle", "Pause Title", "pausebox", (0.5, 0), (0.5, 0), (0.5, 0), (480, 60), (0, 18), [text("Paused", 40)])
    back = [call("pausemenu", "Tarvo.Game.UI.PauseMenu", "Back")]
    main_items = ["resume", "!restart", "opensettings", "openhelp", "!totitle"]
    sc.rect("pausemain", "Main Page", "pausebox", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0), [navigator(main_items, back)], active=False)
    y = 100
    menu_button(sc, "resume", "Resume", "pausemain", (0, y), [call("pausemenu", "Tarvo.Game.UI.PauseMenu", "Resume")]); y += 76
    menu_button(sc, "restart", "Restart", "pausemain", (0, y), [
        call("resetcontroller", "Tarvo.Helper.ResetTargetController", "ResetTarget"),
        call("runtimer", "Tarvo.Helper.Timer", "ResetTimer"),
        call("pausemenu", "Tarvo.Game.UI.PauseMenu", "Resume")],
        confirm=("Restart the climb?", "You go back to the start and the clock starts again from zero.")); y += 76
    menu_button(sc, "opensettings", "Settings", "pausemain", (0, y), [call("pausemenu", "Tarvo.Game.UI.PauseMenu", "ShowSettings")]); y += 76
    menu_button(sc, "openhelp", "Controls", "pausemain", (0, y), [call("helptoggle", "Tarvo.Game.UI.KeyToggle", "Show")]); y += 76
    menu_button(sc, "totitle", "Back to title", "pausemain", (0, y), [call("titleswitch", "Tarvo.Game.Flow.SceneSwitcher", "Switch")],
                confirm=("Back to the title?", "This climb ends here. Your best times are kept."))

    rows = ["LookSensitivity", "InvertY", "Volume", "Shadows", "AntiAliasing", "VSync", "WindowMode", "Ghost", "MusicVolume", "CameraRecentring", "CameraShake"]
    sc.rect("pausesettings", "Settings Page", "pausebox", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0),
            [navigator(["row-" + r for r in rows] + ["settingsback"], back)], active=False)
    # Two columns, the first filled top to bottom first; Up and Down walk the rows in that order.
    per_column = (len(rows) + 1) // 2
    for i, r in enumerate(rows):
        rid = "row-" + r
        column, line = divmod(i, per_column)
        x = -210 if column == 0 else 210
        sc.rect(rid, r + " Setting", "pausesettings", (0.5, 0), (0.5, 0), (0.5, 0), (400, 48), (x, 90 + 56 * line),
                [image(BUTTON_COLOR, raycast=True, roundness=0.3), button([], tint=MENU_TINT),
                 {"type": "Tarvo.Game.Flow.SettingRow", "fields": {"Setting": r, "Label": comp_ref(rid + "-label", UI + "TextDisplay")}}])
        sc.fill(rid + "-label", r + " Label", rid, [text("", 20)])
    menu_button(sc, "settingsback", "Back", "pausesettings", (0, 90 + 56 * per_column + 6), back, size=(240, 48))
    sc.rect("settingshint", "Settings Hint", "pausesettings", (0.5, 1), (0.5, 1), (0.5, 1), (480, 26), (0, -8),
            [text("Left / Right change a setting, Enter steps it, Esc goes back", 15, color=(1, 1, 1, 0.6))])

    # Help overlay (F1, Back/Select, or Controls in the pause menu)
    sc.canvas("helpcanvas", "Help Canvas", 8, click_sound("helpcanvas"))
    sc.add({"id": "helptoggle", "name": "Help Key", "components": [
        {"type": "Tarvo.Game.UI.KeyToggle", "fields": {"Target": {"object": "helppanel"}, "Key": "F1", "PadButton": "Select"}}]})
    sc.fill("helppanel", "Help Panel", "helpcanvas", [image([0, 0, 0, 0.6], raycast=True), modal(True, True),
                                                       navigator(["helpclose"], [call("helptoggle", "Tarvo.Game.UI.KeyToggle", "Hide")])], active=False)
    sc.rect("helpbox", "Help Box", "helppanel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (940, 660), (0, 0), [image([0.08, 0.1, 0.16, 0.97], raycast=True, roundness=0.05)])
    sc.rect("helptitle", "Help Title", "helpbox", (0.5, 0), (0.5, 0), (0.5, 0), (900, 50), (0, 12), [text("How to play", 34)])
    sc.rect("helpgoal", "Help Goal", "helpbox", (0.5, 0), (0.5, 0), (0.5, 0), (900, 70), (0, 58),
            [text("Climb to the golden platform at the top, 400 m up. The clock starts as you step\n"
                  "off the start platform. Run at a ledge about chest high to climb it; jump at\n"
                  "taller walls. A fall costs height, not the run.", 17, color=(1, 0.9, 0.65, 0.95))])
    # Keyboard on the left; gamepad and touch one above the other on the right.
    places = [(30, 140, 190, 240), (490, 140, 170, 250), (490, 370, 170, 250)]
    for (title_, rows_), (x, y, kw, dw) in zip(HELP_KEYS, places):
        hid = "help-" + title_.split()[0].lower()
        sc.rect(hid, title_, "helpbox", (0, 0), (0, 0), (0, 0), (kw + dw, 36), (x, y), [text(title_, 22, "MiddleLeft", (1, 0.86, 0.45, 1))])
        keys = "\n".join(k for k, _ in rows_)
        does = "\n".join(d for _, d in rows_)
        sc.rect(hid + "-keys", title_ + " Keys", "helpbox", (0, 0), (0, 0), (0, 0), (kw, 200), (x, y + 40), [text(keys, 16, "UpperLeft")])
        sc.rect(hid + "-does", title_ + " Meaning", "helpbox", (0, 0), (0, 0), (0, 0), (dw, 200), (x + kw, y + 40), [text(does, 16, "UpperLeft", (1, 1, 1, 0.8))])
    menu_button(sc, "helpclose", "Close", "helpbox", (0, -22), [call("helptoggle", "Tarvo.Game.UI.KeyToggle", "Hide")], size=(220, 54),
                anchor=(0.5, 1), pivot=(0.5, 1))

    # Finish panel
    sc.canvas("finishcanvas", "Finish Canvas", 6, click_sound("finishcanvas"))
    sc.add({"id": "finish", "name": "Finish", "components": [
        {"type": "Tarvo.Game.Flow.FinishPanel", "fields": {"Timer": comp_ref("runtimer", "Tarvo.Helper.Timer"), "Panel": {"object": "finishpanel"},
                                                            "TimeText": comp_ref("finishtime", UI + "TextDisplay"), "BestText": comp_ref("finishbest", UI + "TextDisplay"),
                                                            "Height": comp_ref("heightmeter", "Tarvo.Game.Flow.HeightMeter"), "Tower": "tower",
                                                            "Player": comp_ref("player", "Tarvo.Controller.Motor.LocomotionMotor")}}]})
    # A little below the middle, so the finish's split under the clock stays in sight above it.
    sc.rect("finishpanel", "Finish Panel", "finishcanvas", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (640, 480), (0, 22),
            [image([0.08, 0.1, 0.16, 0.95], raycast=True, roundness=0.1), modal(True, False),
             navigator(["climbagain", "finishtitle"])], active=False)
    sc.rect("finishheading", "Finish Heading", "finishpanel", (0.5, 0), (0.5, 0), (0.5, 0), (520, 60), (0, 20), [text("You reached the top!", 38, color=(1, 0.85, 0.35, 1))])
    sc.rect("finishtime", "Finish Time", "finishpanel", (0.5, 0), (0.5, 0), (0.5, 0), (520, 44), (0, 92), [text("", 30)])
    sc.rect("finishbest", "Finish Best", "finishpanel", (0.5, 0), (0.5, 0), (0.5, 0), (520, 36), (0, 140), [text("", 24, color=(1, 0.9, 0.6, 1))])
    sc.rect("finishsplits", "Finish Splits", "finishpanel", (0.5, 0), (0.5, 0), (0.5, 0), (600, 110), (0, 184), [text("", 16, color=(1, 1, 1, 0.85))])
    menu_button(sc, "climbagain", "Climb again", "finishpanel", (0, 316), [call("resetcontroller", "Tarvo.Helper.ResetTargetController", "ResetTarget")])
    menu_button(sc, "finishtitle", "Back to title", "finishpanel", (0, 388), [call("titleswitch", "Tarvo.Game.Flow.SceneSwitcher", "Switch")])

    popup(sc, True, click_sound("popupcanvas"))
    # Practice from the title: the climber starts on the chosen section's floor, no clock, no records.
    sc.add({"id": "practicemode", "name": "Practice Mode", "components": [
        {"type": "Tarvo.Game.Flow.PracticeMode", "fields": {"Player": comp_ref("player", "Tarvo.Controller.Motor.LocomotionMotor"),
                                                            "Timer": comp_ref("runtimer", "Tarvo.Helper.Timer"), "Wait": comp_ref("groundwait", "Tarvo.Game.Flow.GroundWait"),
                                                            "Label": comp_ref("splittext", UI + "TextDisplay"), "SectionHeight": 25, "FloorTop": 0.5}}]})

    # The climber waits on the start platform until the start's sections are there under it.
    sc.add({"id": "groundwait", "name": "Ground Wait", "components": [
        {"type": "Tarvo.Game.Flow.GroundWait", "fields": {"Player": comp_ref("player", "Tarvo.Controller.Motor.LocomotionMotor"), "Reach": 3, "MaxWait": 20}}]})

    # The climb's music, the wind that grows with height, the turning planks' creaks, the menus' sounds.
    sc.add({"id": "soundscape", "name": "Soundscape", "components": [
        {"type": "Tarvo.Game.Soundscape.MusicPlayer", "fields": {"Piece": "Climb", "Volume": 0.55, "Height": comp_ref("heightmeter", "Tarvo.Game.Flow.HeightMeter"),
                                                                 "Finish": comp_ref("finish", "Tarvo.Game.Flow.FinishPanel"), "LayerHeights": [30, 110, 220],
                                                                 "LayerFade": 25, "StingAbove": 10}},
        {"type": "Tarvo.Game.Soundscape.WindAmbience", "fields": {"Target": {"transform": "player"}, "FootHeight": 0, "TopHeight": 400,
                                                                  "FootVolume": 0.05, "TopVolume": 0.75}},
        {"type": "Tarvo.Game.Soundscape.PlankCreaks", "fields": {"Listener": {"transform": "player"}, "Range": 14, "MinGap": 1.6, "MaxGap": 3.4, "Volume": 0.55}},
        {"type": "Tarvo.Game.Soundscape.MenuSounds", "fields": {"HoverVolume": 0.6, "OpenCloseVolume": 0.7}},
        # Steps that sound of what they are on: stone, the planks' wood, the rails' and beams' metal.
        {"type": "Tarvo.Game.Soundscape.SurfaceFootsteps", "fields": {"Character": comp_ref("player", "Tarvo.Controller.Motor.LocomotionMotor"),
                                                                      "Steps": {"component": "player", "type": "Tarvo.Core.Audio.AudioSource"}, "Interval": 0.15}}]})
    sc.write(ROOT + 'scenes/tower.json')


title()
loading()
tower()
