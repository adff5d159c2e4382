#!/usr/bin/env bash
# Runs a command on a busy machine: N spinning processes for as long as the command runs, so that
# two measurements (a build before a change and after it) meet the same extra load.
#
#   scripts/busy.sh N [--cpus LIST] -- COMMAND [ARGS...]
#
# --cpus pins the spinning processes to the given cores (taskset's list, e.g. 0-3); pin the command
# to the same cores to measure a few cores shared with other work:
#
#   scripts/busy.sh 4 --cpus 0-3 -- taskset -c 0-3 xvfb-run -a -s "-screen 0 1280x720x24" \
#       src/App/bin/Release/net10.0/blockline bench driving_render --runs 1
#
# The spinning processes run at normal priority and end with the command (also on Ctrl+C); the
# command's exit code is the script's.
set -uo pipefail

usage() { echo "usage: $0 N [--cpus LIST] -- COMMAND [ARGS...]" >&2; exit 2; }
[ $# -ge 1 ] || usage
n=$1; shift
[[ "$n" =~ ^[0-9]+$ ]] || usage
cpus=""
while [ $# -gt 0 ] && [ "$1" != "--" ]; do
  case "$1" in
    --cpus) [ $# -ge 2 ] || usage; cpus=$2; shift 2 ;;
    *) usage ;;
  esac
done
[ "${1:-}" = "--" ] || usage
shift
[ $# -ge 1 ] || usage

spinners=()
stop() {
  for p in "${spinners[@]}"; do kill "$p" 2>/dev/null; done
  for p in "${spinners[@]}"; do wait "$p" 2>/dev/null; done
  spinners=()
}
trap stop EXIT
trap 'stop; exit 130' INT TERM

for _ in $(seq 1 "$n"); do
  if [ -n "$cpus" ]; then
    taskset -c "$cpus" bash -c 'while :; do :; done' &
  else
    bash -c 'while :; do :; done' &
  fi
  spinners+=($!)
done

"$@"
rc=$?
stop
exit $rc
