#!/usr/bin/env python3
"""Drives the game through its screens (real X input with xdotool) while the benchmark's --look-pairs
observer compares the interface drawn the old way with the kept triangles on each one.
Run inside Xvfb: bench/look/walk.sh OUT_DIR (it builds nothing; build Release first)."""
import json, os, subprocess, sys, time

out = os.path.abspath(sys.argv[1])
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
data = os.path.join(out, "data")
dump = os.path.join(out, "ui.json")
os.makedirs(data, exist_ok=True)
env = dict(os.environ, FUSETOWN_DATA_DIR=data, FUSETOWN_UI_DUMP=dump)
bench = os.path.join(root, "bench/FuseTown.Bench/bin/Release/net10.0/FuseTown.Bench.dll")
game = subprocess.Popen(["dotnet", bench, "--game-window", "--look-pairs", out, "--", "--quit-after", "400"],
                        env=env, stdout=open(os.path.join(out, "game.log"), "w"), stderr=subprocess.STDOUT)

def ui():
    try:
        with open(dump) as f:
            return json.load(f)
    except (OSError, ValueError):
        return None

def find(u, end):
    for w in (u or {}).get("widgets", []):
        if w["path"] == end or w["path"].endswith("/" + end):
            return w
    return None

def wait(pred, what, timeout=60):
    t = time.time()
    while time.time() - t < timeout:
        u = ui()
        if u and pred(u):
            return u
        time.sleep(0.2)
    raise SystemExit(f"timed out waiting for {what}; last scene {(ui() or {}).get('scene')}")

def window():
    for _ in range(100):
        r = subprocess.run(["xdotool", "search", "--name", "Fuse Town"], capture_output=True, text=True)
        if r.stdout.strip():
            return r.stdout.split()[0]
        time.sleep(0.3)
    raise SystemExit("no window")

def click(end, settle=1.0):
    u = wait(lambda u: (w := find(u, end)) is not None and w.get("reachable", True) and w.get("interactable", True), end)
    w = find(u, end)
    subprocess.run(["xdotool", "mousemove", "--window", wid, str(w["cx"]), str(w["cy"])])
    subprocess.run(["xdotool", "mousedown", "1"]); time.sleep(0.15); subprocess.run(["xdotool", "mouseup", "1"])
    print("clicked", end, flush=True)
    time.sleep(settle)

def stay(seconds):
    time.sleep(seconds)

def report():
    pairs = [json.loads(l) for l in open(os.path.join(out, "pairs.jsonl"))]
    bad = [p for p in pairs if p["pixels_over_tolerance"] > 0]
    print(f"{len(pairs)} pairs over scenes {sorted({p['scene'] for p in pairs})}; {len(bad)} with pixels over 3/255; largest difference {max(p['max_channel_diff'] for p in pairs)}")
    for p in bad:
        print("  differs:", p)

wid = window()
wait(lambda u: u["scene"] == "Startup", "the first loading screen")
stay(4.5)
wait(lambda u: u["scene"] == "MainMenu", "the main menu", 90)
stay(2.5)
click("EnterUrNamePanel/Frame/NameField")
subprocess.run(["xdotool", "type", "--delay", "60", "Look Walker"])
stay(2.5)
click("EnterUrNamePanel/Frame/OK", 3)
click("TopBar/SettingsBtn", 4.5)
for row in ("ControlsRow/Button", "Controls"):
    if find(ui(), row):
        click(row, 4.5)
        break
os.system("xdotool key Escape"); stay(2.5)
os.system("xdotool key Escape"); stay(2.5)
if find(ui(), "InfoBtn"):
    click("InfoBtn", 4.5)
    os.system("xdotool key Escape"); stay(2.5)
os.system("xdotool key Escape"); stay(4.5)
os.system("xdotool key Escape"); stay(2.5)
click("Canvas/PlayBtn", 0.5)
wait(lambda u: u["scene"] == "LevelSelection", "the level selection", 90)
stay(4.5)
click("Grid/Level01", 0.5)
wait(lambda u: u["scene"] == "GamePlay", "play", 90)
stay(12)
os.system("xdotool keydown w"); stay(3); os.system("xdotool keyup w")
stay(2.5)
os.system("xdotool key Escape"); stay(4.5)
if (u := ui()) and u.get("ad"):
    stay(6)
    os.system("xdotool key Escape"); stay(3)
click("PausePanel/Frame/SettingsBtn", 4.5) if find(ui(), "PausePanel/Frame/SettingsBtn") else None
os.system("xdotool key Escape"); stay(3)
os.system("xdotool key Escape"); stay(3)
os.system("xdotool keydown d"); stay(2); os.system("xdotool keyup d")
stay(4)
game.terminate()
game.wait(20)
report()
