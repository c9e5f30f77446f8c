#!/usr/bin/env python3
"""Posts N records to a collector in gzip batches of 500 from T threads; prints records/s and the answers' counts.

  post-batches.py URL N T
"""
import gzip, json, random, sys, threading, time, urllib.request, uuid

url, total, threads = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
batch = 500
random.seed(1)
bodies = []
inst, base = None, 0
for b in range(total // batch):
    if b % 20 == 0:
        inst, base = str(uuid.UUID(int=random.getrandbits(128))), 0
    recs = ['{"ts":"2026-12-01T10:00:00.000Z","session":"%s","kind":"level","event":"end","level":3,"round":1,"result":"win","seconds":61.5,"coins":40,"schema":1,"build":"1.0.0","install":"%s","seq":%d,"platform":"linux-x64"}' % (inst, inst, s) for s in range(base, base + batch)]
    bodies.append(gzip.compress(('{"events":[' + ",".join(recs) + ']}').encode()))
    base += batch
lock, at, counts = threading.Lock(), [0], [0, 0]


def run():
    while True:
        with lock:
            if at[0] >= len(bodies):
                return
            body = bodies[at[0]]
            at[0] += 1
        req = urllib.request.Request(url, data=body, headers={"Content-Type": "application/json", "Content-Encoding": "gzip"})
        answer = json.loads(urllib.request.urlopen(req).read())
        with lock:
            counts[0] += answer["accepted"]
            counts[1] += answer["duplicates"]


start = time.time()
workers = [threading.Thread(target=run) for _ in range(threads)]
[w.start() for w in workers]
[w.join() for w in workers]
took = time.time() - start
print(f"{total} records in {took:.1f} s: {total / took:.0f} records/s; accepted {counts[0]}, duplicates {counts[1]}")
