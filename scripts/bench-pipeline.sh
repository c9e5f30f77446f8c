#!/usr/bin/env bash
# Measures the analytics pipeline on this machine: a million records into the collector over SQLite and
# over a throwaway PostgreSQL (fsync on), the collector's and the server's CPU and the bytes stored, then
# the report over 10 million generated records from each store with its peak memory. Prints the figures
# with the load average; takes a few minutes and about 10 GB of temporary disk.
#   scripts/bench-pipeline.sh [RECORDS_IN] [RECORDS_REPORT]   (defaults 1000000 10000000)
set -euo pipefail
cd "$(dirname "$0")/.."
n_in=${1:-1000000}
n_report=${2:-10000000}
dotnet build FuseTown.slnx -c Release -m -v q -nologo >/dev/null
work=$(mktemp -d /tmp/fusetown-bench-pipeline.XXXXXX)
chmod 755 "$work"
pgdir=$work/pg
collectors=()
cleanup() {
  for p in "${collectors[@]}"; do kill "$p" 2>/dev/null || true; done
  bash scripts/lib/postgres.sh stop "$pgdir" || true
  rm -rf "$work"
}
trap cleanup EXIT
url=$(bash scripts/lib/postgres.sh start "$pgdir")
port=${url##*port=}
as=(); [ "$(id -u)" -eq 0 ] && as=(runuser -u postgres --)
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
# The test cluster runs without fsync; the figures want it on.
"${as[@]}" "$bin/pg_ctl" -D "$pgdir/data" -m fast -w stop >/dev/null
"${as[@]}" "$bin/pg_ctl" -D "$pgdir/data" -l "$pgdir/server.log" -w -o "-c listen_addresses='' -c unix_socket_directories='$pgdir' -p $port" start >/dev/null
psql=("${as[@]}" psql -h "$pgdir" -p "$port" -qtA)
cpu() { awk '{printf "%.1f", ($14+$15)/100}' "/proc/$1/stat"; }
server_cpu() {
  # The postmaster with the backends it has reaped, and the live ones.
  local pm t v; pm=$(head -1 "$pgdir/data/postmaster.pid"); t=$(awk '{print ($14+$15+$16+$17)/100}' "/proc/$pm/stat")
  for p in $(pgrep -P "$pm" || true); do v=$(awk '{print ($14+$15)/100}' "/proc/$p/stat" 2>/dev/null || echo 0); t=$(echo "$t+$v" | bc); done
  echo "$t"
}
collector=tools/AnalyticsCollector/bin/Release/net10.0/AnalyticsCollector.dll
report=tools/Report/bin/Release/net10.0/Report.dll
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for store in sqlite postgres; do
  p=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  if [ $store = sqlite ]; then dotnet $collector --port "$p" --db "$work/in.db" >/dev/null 2>&1 & else dotnet $collector --port "$p" --store "$url" >/dev/null 2>&1 & fi
  pid=$!; collectors+=("$pid")
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$p/health" >/dev/null && break; sleep 0.2; done
  c0=$(cpu $pid); s0=$(server_cpu)
  echo "$store: $(python3 bench/pipeline/post-batches.py "http://127.0.0.1:$p/v1/batches" "$n_in" 4)"
  echo "$store: collector CPU $(echo "$(cpu $pid)-$c0" | bc) s$([ $store = postgres ] && echo ", server CPU $(echo "$(server_cpu)-$s0" | bc) s")"
  if [ $store = sqlite ]; then echo "sqlite: $(stat -c %s "$work/in.db") bytes stored"; else echo "postgres: $("${psql[@]}" -d fusetown -c "SELECT pg_total_relation_size('events')") bytes stored"; fi
  kill $pid
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 bench/pipeline/make-records.py sqlite "$work/report.db" "$n_report"
"${psql[@]}" -d fusetown -c "CREATE DATABASE report"
"${psql[@]}" -d report -c "CREATE TABLE events (install text NOT NULL, seq bigint NOT NULL, ts text NOT NULL, session text NOT NULL, kind text NOT NULL, json text NOT NULL, received timestamptz NOT NULL, PRIMARY KEY (install, seq))"
python3 bench/pipeline/make-records.py tsv - "$n_report" | "${psql[@]}" -d report -c "COPY events FROM STDIN"
user=${url#postgres://}; user=${user%%@*}
for input in "$work/report.db" "postgres://$user@/report?host=$pgdir&port=$port"; do
  /usr/bin/time -f "report: %e s, %M KB peak resident" dotnet $report "$input" -o "$work/report.html" 2>&1 | grep -E "^report:|^Wrote" | sed "s|$work/||"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
