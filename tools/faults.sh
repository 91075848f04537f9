#!/usr/bin/env bash
# The fault drills, round after round: kill -9 of a cluster node mid-battle and during purchases and box openings,
# PostgreSQL and Redis each restarted under load, and a headless client whose server is killed mid-battle.
# Everything runs on loopback: private Redis, PostgreSQL and server nodes on free ports in temporary folders,
# all gone when each drill ends. Prints what each drill measured (recovery times, requests failed and served).
# Usage: tools/faults.sh [ROUNDS]   (default 3; a round takes two to three minutes)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds="${1:-3}"
case "$rounds" in ''|*[!0-9]*) echo "usage: tools/faults.sh [ROUNDS]" >&2; exit 2 ;; esac
cd "$root"
"$root/tools/ensure-system.sh" test
export VANTOREL_DATA_DIR="$root/data" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vantorel.slnx -c Debug -nologo -v q >/dev/null

drills=(
  "Vantorel.Server.Tests|FullyQualifiedName~NodeKillBattleTests|FullyQualifiedName~NodeKillEconomyTests|FullyQualifiedName~BackendRestartTests"
  "Vantorel.EndToEnd.Tests|FullyQualifiedName~ServerKillEndToEndTests"
)
log=$(mktemp -d)
trap 'rm -rf "$log"' EXIT
failed=0
for round in $(seq 1 "$rounds"); do
  echo "== round $round of $rounds"
  for drill in "${drills[@]}"; do
    project="${drill%%|*}" filter="${drill#*|}"
    out="$log/$round-$project.txt"
    if ! timeout 600 xvfb-run -a -s "-screen 0 1280x1400x24" \
        dotnet test "tests/$project/$project.csproj" -c Debug --no-build -nologo --filter "$filter" --logger "console;verbosity=normal" >"$out" 2>&1; then
      failed=$((failed + 1))
      grep -E '^\s+Failed |Error Message' -A6 "$out" | head -n 40 || tail -n 30 "$out"
    fi
    grep -E '^(node kill mid-battle|cluster crash test|postgres restart|redis restart|server kill mid-battle):' "$out" | sed 's/^/   /' || true
  done
done
echo "$rounds rounds, $failed drill runs failed"
[ "$failed" -eq 0 ]
