#!/usr/bin/env python3
"""Writes studio-fixture.jsonl: four installs over nine days, two builds, two platforms and two variants,
counted by hand for the report's producer figures (StudioFigureTests).

Installs (first day; days seen; build; platform; variant):
  I1 12-01; 12-01 12-02 12-08; 1.0.0 linux-x64 a   D1 yes, D7 yes
  I2 12-01; 12-01;             1.0.0 win-x64   b   D1 no,  D7 no  (crashes in its only session)
  I3 12-02; 12-02 12-03;       1.1.0 linux-x64 b   D1 yes, D7 no
  I4 12-03; 12-03 12-09;       1.1.0 linux-x64 a   D1 no,  D7 out of reach (the data ends 12-09)
Cohorts: 12-01 2 installs D1 50% D7 50%; 12-02 1 install D1 100% D7 0%; 12-03 1 install D1 0%, D7 blank.
Sessions (seconds): I1 600, 300, 240 (no end: 10:00 to 10:04); I2 60 (no end: crash); I3 1200, 45, 60 (crash);
  I4 30, 500. 9 sessions, 3 inferred; buckets <1 min 2, 1-3 min 2, 3-10 min 3, 10-30 min 2; median 240 s.
First tries: I1 L1 fail (time) then win, L2 win; I2 none; I3 L1 win, L2 fail (death-zone); I4 L1 win.
Ads: I1 AdMob High interstitial request+fill (load), show+close LevelFailInterstitial; Unity rewarded
  request+fill (load), show+reward+close Rewarded; AdMob banner request+fill GamePlayBanner, shows
  GamePlayBanner and OtherBanner. I3 AdMob High interstitial request+no-fill (load); Unity interstitial
  request+fill (load), show+close LevelCompleteInterstitial; AdMob big-banner request+fill+show MainMenuSceneBB.
Faults: crash c0ffee01 on I2 (1.0.0, 12-01) and I3 (1.1.0, 12-03); error 0badf00d twice on I3 (1.1.0).
Coins: I1 spends 200 on crackers and earns 50 (bonus); I3 spends 200 on the duck; I4 200 on crackers.
Splits (a record counts under its own build and platform; installs under every build they ran):
  ads, variant a = build 1.0.0: banner 1 request 1 fill 2 shows; interstitial 1/1, 1 show; rewarded 1/1, 1 show.
  ads, variant b = build 1.1.0: big-banner 1/1, 1 show; interstitial 2 requests, 1 fill, 1 no-fill, 1 show.
  ads, linux-x64: all of the above; win-x64: none.
  faults: 1.0.0 2 installs, 1 crash on 1; 1.1.0 2 installs, 1 crash on 1, 2 errors on 1;
    linux-x64 3 installs, 1 crash, 2 errors; win-x64 1 install, 1 crash; a 2 installs, none; b 2 installs,
    2 crashes on 2, 2 errors on 1.
  coins: a earns 50 (bonus), spends 400 (crackers, twice); b spends 200 (duck).
Variant b against a, per install: interstitial fill rate 1 of 2 (one install) against 1 of 1; interstitial
  shows 0.5 against 0.5; installs with a crash 100% against 0%; errors 1 against 0; coins spent 100 against 200.
"""
import json, os

installs = {
    "I1": ("11111111-1111-4111-8111-111111111111", "1.0.0", "linux-x64", "a"),
    "I2": ("22222222-2222-4222-8222-222222222222", "1.0.0", "win-x64", "b"),
    "I3": ("33333333-3333-4333-8333-333333333333", "1.1.0", "linux-x64", "b"),
    "I4": ("44444444-4444-4444-8444-444444444444", "1.1.0", "linux-x64", "a"),
}
seqs = {k: 0 for k in installs}
lines = []

def rec(who, session, ts, kind, **fields):
    install, build, platform, variant = installs[who]
    r = {"ts": ts, "session": session, "kind": kind}
    r.update(fields)
    r.update({"schema": 1, "build": build, "install": install, "seq": seqs[who], "platform": platform,
              "config": "fixture-1", "variants": {"hint": variant}})
    seqs[who] += 1
    lines.append(r)

def sid(n):
    return "00000000-0000-4000-8000-%012d" % n

def ad(who, s, ts, e, network, source, fmt, placement, priority=None):
    f = {"event": e, "network": network, "source": source, "format": fmt, "placement": placement}
    if priority is not None:
        f["priority"] = priority
    rec(who, s, ts, "ad", **f)

# I1
s = sid(1)
rec("I1", s, "2026-12-01T10:00:00.000Z", "session", event="start")
ad("I1", s, "2026-12-01T10:00:01.000Z", "request", "AdMob", "High", "interstitial", "load")
ad("I1", s, "2026-12-01T10:00:02.000Z", "fill", "AdMob", "High", "interstitial", "load")
ad("I1", s, "2026-12-01T10:00:03.000Z", "request", "Unity", "Unity", "rewarded", "load")
ad("I1", s, "2026-12-01T10:00:04.000Z", "fill", "Unity", "Unity", "rewarded", "load")
ad("I1", s, "2026-12-01T10:00:05.000Z", "request", "AdMob", "Admob", "banner", "GamePlayBanner")
ad("I1", s, "2026-12-01T10:00:06.000Z", "fill", "AdMob", "Admob", "banner", "GamePlayBanner")
ad("I1", s, "2026-12-01T10:00:07.000Z", "show", "AdMob", "Admob", "banner", "GamePlayBanner", 1)
rec("I1", s, "2026-12-01T10:00:10.000Z", "level", event="start", level=1, round=1, video=False)
rec("I1", s, "2026-12-01T10:00:20.000Z", "economy", event="spend", amount=200, reason="crackers", balance=800)
rec("I1", s, "2026-12-01T10:01:00.000Z", "level", event="end", level=1, round=1, result="fail", cause="time", seconds=50, coins=800)
ad("I1", s, "2026-12-01T10:01:01.000Z", "show", "AdMob", "High", "interstitial", "LevelFailInterstitial", 1)
ad("I1", s, "2026-12-01T10:01:04.000Z", "close", "AdMob", "High", "interstitial", "LevelFailInterstitial", 1)
rec("I1", s, "2026-12-01T10:01:10.000Z", "level", event="start", level=1, round=1, video=False)
ad("I1", s, "2026-12-01T10:01:20.000Z", "show", "Unity", "Unity", "rewarded", "Rewarded", 1)
ad("I1", s, "2026-12-01T10:01:26.000Z", "reward", "Unity", "Unity", "rewarded", "Rewarded", 1)
ad("I1", s, "2026-12-01T10:01:27.000Z", "close", "Unity", "Unity", "rewarded", "Rewarded", 1)
rec("I1", s, "2026-12-01T10:03:00.000Z", "level", event="end", level=1, round=1, result="win", seconds=110, coins=800)
rec("I1", s, "2026-12-01T10:03:01.000Z", "economy", event="earn", amount=50, reason="bonus", balance=850)
ad("I1", s, "2026-12-01T10:03:05.000Z", "show", "AdMob", "Admob", "banner", "OtherBanner", 1)
rec("I1", s, "2026-12-01T10:10:00.000Z", "session", event="end", seconds=600)
s = sid(2)
rec("I1", s, "2026-12-02T09:00:00.000Z", "session", event="start")
rec("I1", s, "2026-12-02T09:00:10.000Z", "level", event="start", level=2, round=1, video=False)
rec("I1", s, "2026-12-02T09:02:00.000Z", "level", event="end", level=2, round=1, result="win", seconds=100, coins=850)
rec("I1", s, "2026-12-02T09:05:00.000Z", "session", event="end", seconds=300)
s = sid(3)
rec("I1", s, "2026-12-08T10:00:00.000Z", "session", event="start")
rec("I1", s, "2026-12-08T10:04:00.000Z", "design", name="Main Menu")

# I2: crashes in its only session
s = sid(4)
rec("I2", s, "2026-12-01T12:00:00.000Z", "session", event="start")
rec("I2", s, "2026-12-01T12:00:10.000Z", "level", event="start", level=1, round=1, video=False)
rec("I2", s, "2026-12-01T12:01:00.000Z", "crash", signature="c0ffee01", what="InvalidOperationException", message="Collection was modified", log=["[info] a line"])

# I3
s = sid(5)
rec("I3", s, "2026-12-02T15:00:00.000Z", "session", event="start")
ad("I3", s, "2026-12-02T15:00:01.000Z", "request", "AdMob", "High", "interstitial", "load")
ad("I3", s, "2026-12-02T15:00:02.000Z", "no-fill", "AdMob", "High", "interstitial", "load")
ad("I3", s, "2026-12-02T15:00:03.000Z", "request", "Unity", "Unity", "interstitial", "load")
ad("I3", s, "2026-12-02T15:00:04.000Z", "fill", "Unity", "Unity", "interstitial", "load")
ad("I3", s, "2026-12-02T15:00:05.000Z", "request", "AdMob", "Admob", "big-banner", "MainMenuSceneBB")
ad("I3", s, "2026-12-02T15:00:06.000Z", "fill", "AdMob", "Admob", "big-banner", "MainMenuSceneBB")
ad("I3", s, "2026-12-02T15:00:07.000Z", "show", "AdMob", "Admob", "big-banner", "MainMenuSceneBB")
rec("I3", s, "2026-12-02T15:01:00.000Z", "error", signature="0badf00d", what="Ads", message="[Ads] a handler threw")
rec("I3", s, "2026-12-02T15:01:30.000Z", "error", signature="0badf00d", what="Ads", message="[Ads] a handler threw")
rec("I3", s, "2026-12-02T15:02:00.000Z", "level", event="start", level=1, round=1, video=False)
rec("I3", s, "2026-12-02T15:02:30.000Z", "economy", event="spend", amount=200, reason="duck", balance=800)
rec("I3", s, "2026-12-02T15:04:00.000Z", "level", event="end", level=1, round=1, result="win", seconds=120, coins=800)
ad("I3", s, "2026-12-02T15:04:01.000Z", "show", "Unity", "Unity", "interstitial", "LevelCompleteInterstitial", 2)
ad("I3", s, "2026-12-02T15:04:04.000Z", "close", "Unity", "Unity", "interstitial", "LevelCompleteInterstitial", 2)
rec("I3", s, "2026-12-02T15:20:00.000Z", "session", event="end", seconds=1200)
s = sid(6)
rec("I3", s, "2026-12-03T08:00:00.000Z", "session", event="start")
rec("I3", s, "2026-12-03T08:00:10.000Z", "level", event="start", level=2, round=1, video=False)
rec("I3", s, "2026-12-03T08:00:40.000Z", "level", event="end", level=2, round=1, result="fail", cause="death-zone", seconds=30, coins=800)
rec("I3", s, "2026-12-03T08:00:45.000Z", "session", event="end", seconds=45)
s = sid(7)
rec("I3", s, "2026-12-03T08:59:00.000Z", "session", event="start")
rec("I3", s, "2026-12-03T09:00:00.000Z", "crash", signature="c0ffee01", what="InvalidOperationException", message="Collection was modified")

# I4
s = sid(8)
rec("I4", s, "2026-12-03T20:00:00.000Z", "session", event="start")
rec("I4", s, "2026-12-03T20:00:05.000Z", "level", event="start", level=1, round=1, video=False)
rec("I4", s, "2026-12-03T20:00:10.000Z", "economy", event="spend", amount=200, reason="crackers", balance=800)
rec("I4", s, "2026-12-03T20:00:25.000Z", "level", event="end", level=1, round=1, result="win", seconds=20, coins=800)
rec("I4", s, "2026-12-03T20:00:30.000Z", "session", event="end", seconds=30)
s = sid(9)
rec("I4", s, "2026-12-09T18:00:00.000Z", "session", event="start")
rec("I4", s, "2026-12-09T18:08:20.000Z", "session", event="end", seconds=500)

lines.sort(key=lambda r: r["ts"])
with open(os.path.join(os.path.dirname(__file__), "studio-fixture.jsonl"), "w") as f:
    for r in lines:
        f.write(json.dumps(r, separators=(",", ":")) + "\n")
