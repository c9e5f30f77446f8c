#!/usr/bin/env python3
"""Writes N analytics records in the collector's form, for measuring the report and the stores.

  make-records.py sqlite PATH N     a collector database (table events) with N records
  make-records.py tsv - N           the rows as PostgreSQL's COPY text, on stdout

20,000 installs, a session every 50 records, level start and end, ad and design records; fixed seed.
"""
import json, random, sqlite3, sys, uuid

mode, path, n = sys.argv[1], sys.argv[2], int(sys.argv[3])
random.seed(22)
installs = [str(uuid.UUID(int=random.getrandbits(128))) for _ in range(20000)]
per = max(1, n // len(installs))


def rows():
    for ii, inst in enumerate(installs):
        sess = None
        for s in range(per):
            if s % 50 == 0:
                sess = str(uuid.UUID(int=random.getrandbits(128)))
            day = 1 + (ii + s // 100) % 28
            ts = f"2026-12-{day:02d}T{(s // 60) % 24:02d}:{s % 60:02d}:00.000Z"
            k = s % 5
            if k == 0:
                rec = dict(kind="level", event="start", level=1 + s % 20, round=1, video=False)
            elif k == 1:
                rec = dict(kind="level", event="end", level=1 + (s - 1) % 20, round=1, result=("win", "fail", "quit")[s % 3], seconds=30 + s % 200, coins=10, cause="time")
            elif k == 2:
                rec = dict(kind="ad", event=("request", "fill", "show", "close")[s % 4], network="AdMob", source="High", format="interstitial", placement="LevelCompleteInterstitial")
            else:
                rec = dict(kind="design", name="Main Menu")
            env = dict(ts=ts, session=sess, schema=1, build="1.0.0", install=inst, seq=s, platform="linux-x64")
            env.update(rec)
            yield inst, s, ts, sess, rec["kind"], json.dumps(env, separators=(",", ":"))


if mode == "sqlite":
    db = sqlite3.connect(path)
    db.execute("PRAGMA journal_mode=OFF")
    db.execute("PRAGMA synchronous=OFF")
    db.execute("CREATE TABLE events (install TEXT NOT NULL, seq INTEGER NOT NULL, ts TEXT NOT NULL, session TEXT NOT NULL, kind TEXT NOT NULL, json TEXT NOT NULL, received TEXT NOT NULL, PRIMARY KEY (install, seq)) WITHOUT ROWID")
    db.executemany("INSERT INTO events VALUES (?,?,?,?,?,?,'2026-12-31T00:00:00Z')", rows())
    db.commit()
else:
    out = sys.stdout
    for r in rows():
        out.write("\t".join(map(str, r[:5])) + "\t" + r[5].replace("\\", "\\\\") + "\t2026-12-31T00:00:00Z\n")
