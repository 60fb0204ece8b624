#!/usr/bin/env bash
# Measures a published desktop program beside the baseline, in alternating rounds on one display:
#   launch to the login screen drawn (the baseline: launch to its first frame of the login frame), and the resident
#   memory at the last of 300 frames on a lobby and at a table (the baseline drawing the recorded lobby and table
#   frames), as each program reports it.
# Prints each figure's median with every round's value and the machine's load; run it a few times on a shared machine.
#
#   bench/Sarn.Baseline/measure.sh [--rounds N] [--only start|memory] [--before DIR] [--server HOST:PORT] DESKTOP_DIR [BASELINE_DIR]
#
# --before measures a second published desktop (an earlier build) in the same rounds, each program in turn; --server
# has the desktops play on a hall already running there instead of their embedded halls.
# DESKTOP_DIR holds the README's published program (out/), BASELINE_DIR the baseline published the same way
# (dotnet publish bench/Sarn.Baseline -c Release -r linux-x64 --self-contained false -o out-baseline). The desktop
# keeps its data (art cache, hall) in a scratch folder across rounds, so every round but the first starts warm.
# Without a DISPLAY it runs itself under xvfb-run.
set -euo pipefail

rounds=5 only="" before="" server=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    --before) before=$(cd "$2" && pwd); shift 2 ;;
    --server) server=$2; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0"; exit 0 ;;
    *) break ;;
  esac
done
[ $# -ge 1 ] || { echo "usage: $0 [--rounds N] [--only start|memory] [--before DIR] [--server HOST:PORT] DESKTOP_DIR [BASELINE_DIR]" >&2; exit 2; }
desktop=$(cd "$1" && pwd)
baseline=$(cd "${2:-$(dirname "$0")/../../out-baseline}" && pwd)
frames=$(cd "$(dirname "$0")/frames" && pwd)
[ -x "$desktop/Sarn.Desktop" ] || { echo "no Sarn.Desktop in $desktop" >&2; exit 2; }
[ -x "$baseline/Sarn.Baseline" ] || { echo "no Sarn.Baseline in $baseline" >&2; exit 2; }
[ -z "$before" ] || [ -x "$before/Sarn.Desktop" ] || { echo "no Sarn.Desktop in $before" >&2; exit 2; }

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" --rounds "$rounds" ${only:+--only "$only"} ${before:+--before "$before"} \
    ${server:+--server "$server"} "$desktop" "$baseline"
fi

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

# Runs a desktop ("desktop" or "before") with its own data folder and hall; its start-up rounds keep a data folder
# of their own, where no login is saved (a lobby round's account would be logged in without the login screen).
run() {
  local who=$1; shift
  local data=$scratch/data-$who
  [ "$1" = --after-scene ] && data+=-start
  local dir=$desktop
  [ "$who" = before ] && dir=$before
  local where=(--hall-port 0 --hall-data "$scratch/hall-$who")
  [ -n "$server" ] && where=(--server "$server")
  SARN_DATA_DIR=$data "$dir/Sarn.Desktop" "${where[@]}" "$@"
}
desktops=(desktop)
[ -n "$before" ] && desktops=(before desktop)

# The resident memory (MiB) a program reports at its last counted frame (its --fps line: "..., resident N MiB").
resident() {
  local out
  out=$("$@" 2>&1) || { echo "failed: $*" >&2; tail -5 <<< "$out" >&2; return 1; }
  sed -n 's/.*resident \([0-9]*\) MiB.*/\1/p' <<< "$out"
}

declare -A seen
add() { seen[$1]="${seen[$1]:-} $2"; }

for _ in $(seq "$rounds"); do
  if [ "$only" != memory ]; then
    for who in "${desktops[@]}"; do
      # a round that fails (the login screen not shown) is reported and left out
      t=$(run "$who" --after-scene LoginScene --frames 2 --fps 0 | sed -n 's/.*login screen \([0-9]*\) ms.*/\1/p') || t=""
      [ -n "$t" ] && add "start: $who, launch to login drawn (ms)" "$t" || echo "start: $who failed this round" >&2
    done
    t=$("$baseline/Sarn.Baseline" --frames 2 "$frames/login.frame" | sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p')
    add "start: baseline, launch to first frame (ms)" "$t"
  fi
  if [ "$only" != start ]; then
    for where in lobby table; do
      for who in "${desktops[@]}"; do
        m=$(resident run "$who" --$where --frames 300 --fps 0) || m=""
        [ -n "$m" ] && add "memory: $who, $where (MiB)" "$m"
      done
      add "memory: baseline, $where frame (MiB)" "$(resident "$baseline/Sarn.Baseline" --frames 300 "$frames/$where.frame")"
    done
  fi
  add "load (1 min)" "$(cut -d' ' -f1 /proc/loadavg)"
done

for k in $(printf '%s\n' "${!seen[@]}" | sort | tr ' ' '\a'); do
  k=${k//$'\a'/ }
  median=$(printf '%s\n' ${seen[$k]} | sort -n | awk '{v[NR]=$1} END {print v[int((NR+1)/2)]}')
  printf '%-48s median %-8s (%s )\n' "$k" "$median" "${seen[$k]}"
done
