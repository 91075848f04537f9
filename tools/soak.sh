#!/usr/bin/env bash
# The full attack suite against fresh servers on loopback: 10^6 malformed frames, then every flood
# from one and from sixteen addresses, then every flood again from sixty-four. Bounded in time and count;
# prints each run and its bounds, with the load average it ran under.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rc=0
"$root/vantorel" soak fuzz --frames 1000000 "$@" || rc=1
"$root/vantorel" soak flood --kind all --seconds 20 "$@" || rc=1
"$root/vantorel" soak flood --kind all --seconds 20 --addresses 64 --many-only "$@" || rc=1
exit $rc
