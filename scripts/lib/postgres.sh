#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the tests, listening only on a unix socket in its own folder.
#   postgres.sh start DIR   makes and starts a cluster in DIR; prints its postgres:// address
#   postgres.sh stop DIR    stops it (DIR is then removed)
# Runs the server as the "postgres" user when started as root (initdb refuses root).
set -euo pipefail
cmd=${1:?start or stop}
dir=${2:?a folder}
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "PostgreSQL's server is not installed (Debian package postgresql; scripts/install-deps.sh --tests installs it)." >&2
  exit 3
fi
as=()
if [ "$(id -u)" -eq 0 ]; then as=(runuser -u postgres --); fi
case "$cmd" in
  start)
    mkdir -p "$dir"
    [ ${#as[@]} -gt 0 ] && chown postgres "$dir"
    user=$([ ${#as[@]} -gt 0 ] && echo postgres || id -un)
    if ! "${as[@]}" "$bin/initdb" -D "$dir/data" -U "$user" -A trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
      echo "initdb failed (the server's user must reach $dir):" >&2
      tail -5 "$dir/initdb.log" >&2
      exit 4
    fi
    # A port number is still needed to name the socket file; nothing listens on TCP.
    port=$(( 20000 + RANDOM % 20000 ))
    if ! "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -p $port -c fsync=off -c max_connections=200" start >/dev/null; then
      echo "the server did not start:" >&2
      tail -5 "$dir/server.log" >&2 || true
      exit 5
    fi
    "${as[@]}" "$bin/createdb" -h "$dir" -p "$port" -U "$user" fusetown >/dev/null
    echo "postgres://$user@/fusetown?host=$dir&port=$port"
    ;;
  stop)
    if [ -d "$dir/data" ]; then
      "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *)
    echo "start or stop" >&2
    exit 2
    ;;
esac
