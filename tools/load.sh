#!/usr/bin/env bash
# A load run on loopback: a private Redis and PostgreSQL and a cluster of nodes (tools/cluster.sh), N bot
# clients playing online battles across them for M minutes, each node's CPU and memory sampled, then the
# audit (every account against its ledger) and a check that every paid battle was settled. One summary;
# everything started is stopped and removed at the end, Ctrl-C included.
# Usage: tools/load.sh [--bots N] [--minutes M] [--nodes K] [--port BASE]
#   BASE (default 13120, or VANTOREL_LOAD_PORT) and the next ports: the nodes, then Redis, PostgreSQL, silos.
#   VANTOREL_LOAD_KEEP=1 keeps the logs (nodes, bots, samples) instead of removing them.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bots=100; minutes=2; nodes=3; base="${VANTOREL_LOAD_PORT:-13120}"; every=5
usage() { echo "usage: tools/load.sh [--bots N] [--minutes M] [--nodes K] [--port BASE]" >&2; exit 2; }
while [ $# -gt 0 ]; do
  case "$1" in
    --bots) bots="${2:-}"; shift 2 ;;
    --minutes) minutes="${2:-}"; shift 2 ;;
    --nodes) nodes="${2:-}"; shift 2 ;;
    --port) base="${2:-}"; shift 2 ;;
    -h|--help) usage ;;
    *) echo "unknown option '$1'" >&2; usage ;;
  esac
done
[[ "$bots" =~ ^[0-9]+$ ]] && [ "$bots" -ge 2 ] && [ "$bots" -le 5000 ] || { echo "--bots takes 2 to 5000" >&2; exit 2; }
[[ "$minutes" =~ ^[0-9]+(\.[0-9]+)?$ ]] && awk -v m="$minutes" 'BEGIN { exit !(m > 0 && m <= 120) }' || { echo "--minutes takes a number above 0, at most 120" >&2; exit 2; }
[[ "$nodes" =~ ^[0-9]+$ ]] && [ "$nodes" -ge 1 ] && [ "$nodes" -le 10 ] || { echo "--nodes takes 1 to 10" >&2; exit 2; }
[[ "$base" =~ ^[0-9]+$ ]] && [ "$base" -ge 1024 ] && [ "$base" -le 65000 ] || { echo "--port takes 1024 to 65000" >&2; exit 2; }

dir="$(mktemp -d "${TMPDIR:-/tmp}/vantorel-load.XXXXXX")"
# as root, PostgreSQL runs as the postgres user, which must reach its folder inside this one
[ "$(id -u)" -ne 0 ] || chmod 755 "$dir"
export VANTOREL_CLUSTER_DIR="$dir/cluster" VANTOREL_CLUSTER_NODES="$nodes"
cluster() { "$root/tools/cluster.sh" "$@"; }
sampler=""; bots_pid=""
cleanup() {
  trap - EXIT INT TERM
  [ -n "$bots_pid" ] && kill -TERM "$bots_pid" 2>/dev/null && wait "$bots_pid" 2>/dev/null
  [ -n "$sampler" ] && kill "$sampler" 2>/dev/null && wait "$sampler" 2>/dev/null
  cluster stop >/dev/null 2>&1 || true
  if [ -n "${VANTOREL_LOAD_KEEP:-}" ]; then echo "load: logs kept in $dir" >&2; else rm -rf "$dir"; fi
}
trap cleanup EXIT
trap 'echo "load: interrupted" >&2; exit 130' INT TERM

echo "load: $bots bots for $minutes min on $nodes nodes (ports from $base; $(uptime | sed 's/.*load average/load average/'))"
# every port of the run must be free; one in the system's ephemeral range may be taken by an outgoing connection
# at any moment, so a start that loses its port is tried again a little higher
ports_free() {
  local port
  for port in $(seq "$base" $((base + nodes - 1))) $((base + 10)) $((base + 11)) $(seq $((base + 20)) $((base + 20 + nodes - 1))); do
    if ss -Htan "( sport = :$port )" 2>/dev/null | grep -qv "^TIME-WAIT"; then return 1; fi
  done
}
"$root/vantorel" server --help >/dev/null # builds the program before anything is timed
for attempt in 1 2 3 4 5; do
  export VANTOREL_CLUSTER_PORT="$base"
  if ports_free && cluster start >"$dir/cluster-start.log" 2>&1; then break; fi
  cluster stop >/dev/null 2>&1 || true
  if [ "$attempt" -eq 5 ] || { ! grep -qs "already in use" "$dir/cluster-start.log" "$dir"/cluster/node*.log && ports_free; }; then
    cat "$dir/cluster-start.log" >&2; exit 1
  fi
  rm -rf "$dir/cluster"; base=$((base + 50))
  echo "load: a port was taken; trying from $base" >&2
done
pids=(); servers=()
for n in $(seq 1 "$nodes"); do
  pids+=("$(cat "$dir/cluster/node$n.pid")")
  servers+=("127.0.0.1:$((base + n - 1))")
done

# CPU (share of one core over the last interval) and resident memory of every node, every few seconds
sample() {
  local tick; tick=$(getconf CLK_TCK)
  declare -A last
  while true; do
    local now; now=$(date +%s.%N)
    for n in $(seq 1 "$nodes"); do
      local pid=${pids[$((n - 1))]}
      [ -r "/proc/$pid/stat" ] || continue
      # utime and stime are fields 14 and 15, counted after the command name, which may hold spaces
      local ticks rss
      ticks=$(sed 's/^.*) //' "/proc/$pid/stat" | awk '{ print $12 + $13 }')
      rss=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status")
      if [ -n "${last[$n]:-}" ]; then
        read -r t0 k0 <<<"${last[$n]}"
        awk -v n="$n" -v t="$now" -v t0="$t0" -v k="$ticks" -v k0="$k0" -v hz="$tick" -v rss="$rss" \
          'BEGIN { printf "%d %.1f %.1f\n", n, 100 * (k - k0) / hz / (t - t0), rss / 1024 }'
      fi
      last[$n]="$now $ticks"
    done
    sleep "$every"
  done
}
sample >"$dir/samples.txt" &
sampler=$!

servers_arg=$(IFS=,; echo "${servers[*]}")
limit=$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 + 300 }')
set +e
timeout --signal=TERM "$limit" "$root/vantorel" bots --server "$servers_arg" --count "$bots" --minutes "$minutes" \
  --ids "$dir/ids" >"$dir/bots.log" 2>&1 &
bots_pid=$!
wait "$bots_pid"; bots_rc=$?; bots_pid=""
set -e
kill "$sampler" 2>/dev/null; wait "$sampler" 2>/dev/null || true; sampler=""
load_after=$(uptime | sed 's/.*load average/load average/')

audit=$(cluster audit 2>&1) && audit_rc=0 || audit_rc=$?
# a battle is paid for at its start and counted in battle_count when settled: the two must meet for every account
settled=$(cluster sql "
  SELECT COUNT(*) FILTER (WHERE a.battle_count <> COALESCE(f.paid, 0)), COALESCE(SUM(f.paid), 0), COALESCE(SUM(a.battle_count), 0)
  FROM accounts a LEFT JOIN (
    SELECT account_id, SUM(CASE reason WHEN 'battle_fee' THEN 1 WHEN 'battle_fee_refund' THEN -1 ELSE 0 END) AS paid
    FROM ledger GROUP BY account_id) f ON f.account_id = a.id" 2>&1) || settled="query failed: $settled"
logged_errors=$(cat "$dir"/cluster/node*.log | grep -cE '^[0-9:]+ (fail|crit):' || true)

echo "== bots"
grep -vE '^  [0-9]+:[0-9]+ ' "$dir/bots.log" | sed 's/^/  /'
echo "== nodes (CPU as a share of one core, every ${every} s)"
for n in $(seq 1 "$nodes"); do
  awk -v n="$n" '$1 == n { c += $2; if ($2 > cm) cm = $2; if (k == 0) r0 = $3; if ($3 > rm) rm = $3; r = $3; k++ }
    END { if (k == 0) { printf "  node %d  no samples\n", n; exit }
          printf "  node %d  CPU mean %.0f%% max %.0f%%   RSS start %.0f MB, max %.0f MB, end %.0f MB   (%d samples)\n", n, c / k, cm, r0, rm, r, k }' "$dir/samples.txt"
done
echo "== store"
echo "  $audit"
IFS='|' read -r unsettled paid counted <<<"$settled"
if [[ "$unsettled" =~ ^[0-9]+$ ]]; then
  echo "  battles paid $paid, settled $counted, accounts with a paid battle unsettled: $unsettled"
else
  echo "  settlement check: $settled"; unsettled=1
fi
echo "  error lines in the node logs: $logged_errors"
echo "  $load_after"

ok=1
[ "$bots_rc" -eq 0 ] || { echo "load: the bots saw errors, disagreements or unsettled battles (exit $bots_rc)"; ok=0; }
[ "$audit_rc" -eq 0 ] || { echo "load: the audit found accounts that differ from their ledger"; ok=0; }
[ "$unsettled" -eq 0 ] || { echo "load: some paid battles were never settled"; ok=0; }
if [ "$ok" -eq 1 ]; then echo "load: passed"; else
  # the first few error lines of each node, cut short: enough to see what broke
  for n in $(seq 1 "$nodes"); do grep -E '^[0-9:]+ (fail|crit):' "$dir/cluster/node$n.log" | head -n 5 | cut -c1-400 | sed "s/^/  node $n: /"; done
  exit 1
fi
