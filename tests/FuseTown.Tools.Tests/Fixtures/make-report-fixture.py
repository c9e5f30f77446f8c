#!/usr/bin/env python3
"""Writes report-fixture.jsonl: four installs over three days with hand-picked counts (see ReportTests)."""
import json, uuid
from datetime import datetime, timedelta

I = {k: str(uuid.UUID(int=n)) for n, k in enumerate("ABCD", start=0xA0)}
S = {k: str(uuid.UUID(int=0x500 + n)) for n, k in enumerate(["a1", "a2", "b1", "c1", "c2", "d1", "old"])}
seq = {k: 0 for k in I}
lines = []

def put(install, session, when, kind, **fields):
    rec = {"ts": when.strftime("%Y-%m-%dT%H:%M:%S.") + f"{when.microsecond // 1000:03d}Z", "session": S[session], "kind": kind}
    rec.update(fields)
    if install is not None:
        rec.update({"schema": 1, "build": "0.1.0", "install": I[install], "seq": seq[install], "platform": "linux-x64"})
        seq[install] += 1
    lines.append(json.dumps(rec, separators=(",", ":")))

def session(install, name, day, hour, steps):
    t = datetime(2026, 12, day, hour, 0, 0)
    put(install, name, t, "design", name="Main Menu")
    put(install, name, t, "progression", status="Start", part1="Main Menu")
    for step in steps:
        t += timedelta(seconds=7)
        kind, fields = step
        put(install, name, t, kind, **fields)

def start(level, video=False): return ("level", dict(event="start", level=level, round=1 if level <= 10 else 2, video=video))
def end(level, result, seconds, coins=200, cause=None):
    f = dict(event="end", level=level, round=1 if level <= 10 else 2, result=result, seconds=seconds, coins=coins)
    if cause: f["cause"] = cause
    return ("level", f)
def ad(event, network, source, fmt, placement, priority=None):
    f = dict(event=event, network=network, source=source, format=fmt, placement=placement)
    if priority: f["priority"] = priority
    return ("ad", f)

# Level 1: 5 starts, wins in 40, 60 and 110 s, one time-out, one quit.
# Level 2: 4 starts, one win in 95.5 s, two falls into a death zone, one time-out.
# Level 3: 2 starts, one capture, one start with no end.
# AdMob High: 6 requests at load, 4 fills, 2 no-fills, 3 shows (pause 2, level complete 1), 3 closes.
# Unity: 2 requests, 2 fills, 1 show at Rewarded with its reward and close.  AdMob banner: 1 request, fill, show.
session("A", "a1", 1, 9, [ad("request", "AdMob", "High", "interstitial", "load", 1), ad("fill", "AdMob", "High", "interstitial", "load", 1),
    ad("request", "AdMob", "Admob", "banner", "load", 1), ad("fill", "AdMob", "Admob", "banner", "load", 1), ad("show", "AdMob", "Admob", "banner", "GamePlayBanner", 1),
    start(1), end(1, "win", 40), start(2), end(2, "fail", 300, cause="time"),
    ad("show", "AdMob", "High", "interstitial", "PauseButtonInterstitial", 1), ad("close", "AdMob", "High", "interstitial", "PauseButtonInterstitial", 1),
    ad("request", "AdMob", "High", "interstitial", "load", 1), ad("no-fill", "AdMob", "High", "interstitial", "load", 1)])
session("A", "a2", 2, 20, [start(2), end(2, "win", 95.5), ad("request", "AdMob", "High", "interstitial", "load", 1), ad("fill", "AdMob", "High", "interstitial", "load", 1),
    ad("show", "AdMob", "High", "interstitial", "LevelCompleteInterstitial", 1), ad("close", "AdMob", "High", "interstitial", "LevelCompleteInterstitial", 1)])
session("B", "b1", 1, 14, [ad("request", "Unity", "Unity", "rewarded", "load", 4), ad("fill", "Unity", "Unity", "rewarded", "load", 4),
    start(1), end(1, "fail", 300, cause="time"), ad("show", "Unity", "Unity", "rewarded", "Rewarded", 4), ad("reward", "Unity", "Unity", "rewarded", "Rewarded", 4),
    ad("close", "Unity", "Unity", "rewarded", "Rewarded", 4), ad("request", "Unity", "Unity", "rewarded", "load", 4), ad("fill", "Unity", "Unity", "rewarded", "load", 4),
    start(1), end(1, "win", 110)])
session("C", "c1", 2, 8, [ad("request", "AdMob", "High", "interstitial", "load", 1), ad("fill", "AdMob", "High", "interstitial", "load", 1),
    start(2), end(2, "fail", 12, cause="death-zone"), start(2), end(2, "fail", 20, cause="death-zone"), start(1), end(1, "quit", 33)])
session("C", "c2", 3, 8, [ad("request", "AdMob", "High", "interstitial", "load", 1), ad("no-fill", "AdMob", "High", "interstitial", "load", 1),
    start(3, video=True), end(3, "fail", 80, cause="caught"), start(3)])
session("D", "d1", 3, 18, [ad("request", "AdMob", "High", "interstitial", "load", 1), ad("fill", "AdMob", "High", "interstitial", "load", 1),
    ad("show", "AdMob", "High", "interstitial", "PauseButtonInterstitial", 1), ad("close", "AdMob", "High", "interstitial", "PauseButtonInterstitial", 1),
    start(1), end(1, "win", 60)])
# A line from before the envelope, a copy of an uploaded line, and a torn last line.
put(None, "old", datetime(2026, 12, 1, 7, 0, 0), "design", name="First Loading")
lines.append(lines[3])
lines.append('{"ts":"2026-12-03T19:00:00.000Z","session":"' + S["d1"] + '","ki')
open("report-fixture.jsonl", "w").write("\n".join(lines) + "\n")
print(len(lines), "lines")
