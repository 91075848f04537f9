#!/usr/bin/env bash
# A local three-node Vantorel cluster to try: Redis (membership), PostgreSQL (accounts) and three server
# nodes, all on loopback. Usage: tools/cluster.sh start|stop|status|audit|sql QUERY
# Ports: VANTOREL_CLUSTER_PORT (default 13020) and the next two are the nodes' game ports; Redis, PostgreSQL and
# the silos take the ports after. State and logs go to VANTOREL_CLUSTER_DIR (default ~/.local/state/vantorel-cluster).
# VANTOREL_CLUSTER_NODES (default 3, at most 10) sets how many nodes start.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dir="${VANTOREL_CLUSTER_DIR:-${XDG_STATE_HOME:-$HOME/.local/state}/vantorel-cluster}"
base="${VANTOREL_CLUSTER_PORT:-13020}"
nodes="${VANTOREL_CLUSTER_NODES:-3}"
case "$nodes" in [1-9]|10) ;; *) echo "VANTOREL_CLUSTER_NODES takes 1 to 10" >&2; exit 2 ;; esac
redis_port=$((base + 10)); pg_port=$((base + 11)); silo_base=$((base + 20))
database="vantorel"; pg_user="vantorel"
postgres_conn="Host=127.0.0.1;Port=$pg_port;Database=$database;Username=$pg_user"

pg_bin() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] || { echo "PostgreSQL is not installed (tools/ensure-system.sh test installs it)" >&2; exit 1; }
  echo "$bin"
}
# PostgreSQL will not run as root: then it runs as the system's postgres user, which owns its folder
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }
# a node answers the configuration file once its silo has joined (503 before)
answers() { curl -sf -m 2 -o /dev/null "http://127.0.0.1:$1/Vantorel/aos/config.aos"; }

start() {
  "$root/tools/ensure-system.sh" test
  mkdir -p "$dir"
  local bin; bin=$(pg_bin)

  if ! alive "$dir/redis.pid"; then
    redis-server --port "$redis_port" --bind 127.0.0.1 --daemonize yes --pidfile "$dir/redis.pid" \
      --dir "$dir" --logfile "$dir/redis.log" --save '' --appendonly no
  fi

  if [ ! -d "$dir/pg" ]; then
    mkdir -p "$dir/pg"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir/pg"
    # trust on loopback only: this cluster is for trying on one machine (see the README for a real one)
    as_pg "$bin/initdb" -D "$dir/pg/data" -U "$pg_user" -A trust -E UTF8 >"$dir/initdb.log"
  fi
  # each node's connection pool holds up to 100 connections (the driver's default), so the database takes that many per node
  if ! as_pg "$bin/pg_ctl" -D "$dir/pg/data" status >/dev/null 2>&1; then
    as_pg "$bin/pg_ctl" -D "$dir/pg/data" -l "$dir/pg/postgres.log" -w \
      -o "-p $pg_port -k $dir/pg -c listen_addresses=127.0.0.1 -c max_connections=$((nodes * 100 + 20))" start >/dev/null
  fi
  if ! as_pg "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U "$pg_user" -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = '$database'" | grep -q 1; then
    as_pg "$bin/createdb" -h 127.0.0.1 -p "$pg_port" -U "$pg_user" "$database"
  fi

  "$root/vantorel" server --help >/dev/null # builds the program once, before the nodes start side by side
  for n in $(seq 1 $nodes); do
    local port=$((base + n - 1))
    if alive "$dir/node$n.pid"; then continue; fi
    nohup "$root/vantorel" server --port "$port" --data "$dir/node$n" --redis "127.0.0.1:$redis_port" \
      --postgres "$postgres_conn" --silo-port $((silo_base + n - 1)) --cluster-id local >"$dir/node$n.log" 2>&1 &
    echo $! >"$dir/node$n.pid"
  done
  for n in $(seq 1 $nodes); do
    local port=$((base + n - 1)) waited=0
    until answers "$port"; do
      sleep 0.5; waited=$((waited + 1))
      if ! alive "$dir/node$n.pid" || [ $waited -gt 120 ]; then echo "node $n did not start; see $dir/node$n.log" >&2; exit 1; fi
    done
  done
  status
  echo "play against any node: ./vantorel --server 127.0.0.1:$base (or $((base + 1)), $((base + 2)))"
}

stop() {
  for n in $(seq 1 $nodes); do
    # SIGTERM: the node releases its players' sessions and leaves the cluster
    if alive "$dir/node$n.pid"; then kill -TERM "$(cat "$dir/node$n.pid")"; fi
  done
  for n in $(seq 1 $nodes); do
    local waited=0
    while alive "$dir/node$n.pid" && [ $waited -lt 60 ]; do sleep 0.5; waited=$((waited + 1)); done
    rm -f "$dir/node$n.pid"
  done
  if [ -d "$dir/pg/data" ]; then as_pg "$(pg_bin)/pg_ctl" -D "$dir/pg/data" -m fast -w stop >/dev/null 2>&1 || true; fi
  if alive "$dir/redis.pid"; then
    kill -TERM "$(cat "$dir/redis.pid")"
    local waited=0
    while alive "$dir/redis.pid" && [ $waited -lt 20 ]; do sleep 0.5; waited=$((waited + 1)); done
  fi
  echo "stopped (accounts kept in $dir/pg; remove $dir to start afresh)"
}

status() {
  local state
  for n in $(seq 1 $nodes); do
    local port=$((base + n - 1))
    if alive "$dir/node$n.pid" && answers "$port"; then state="up"; elif alive "$dir/node$n.pid"; then state="starting"; else state="down"; fi
    echo "node $n    127.0.0.1:$port   silo $((silo_base + n - 1))   $state"
  done
  if alive "$dir/redis.pid"; then state="up"; else state="down"; fi
  echo "redis     127.0.0.1:$redis_port   $state"
  if [ -d "$dir/pg/data" ] && as_pg "$(pg_bin)/pg_ctl" -D "$dir/pg/data" status >/dev/null 2>&1; then state="up"; else state="down"; fi
  echo "postgres  127.0.0.1:$pg_port   database $database   $state"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  # replays the ledger of every account in the cluster's database
  audit) "$root/vantorel" server audit --postgres "$postgres_conn" ;;
  # one query against the cluster's database, rows as plain text
  sql) [ $# -eq 2 ] || { echo "usage: tools/cluster.sh sql QUERY" >&2; exit 2; }
       as_pg "$(pg_bin)/psql" -h 127.0.0.1 -p "$pg_port" -U "$pg_user" -d "$database" -v ON_ERROR_STOP=1 -tAc "$2" ;;
  *) echo "usage: tools/cluster.sh start|stop|status|audit|sql QUERY" >&2; exit 2 ;;
esac
