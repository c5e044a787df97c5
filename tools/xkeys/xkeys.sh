#!/usr/bin/env bash
# Keys-only acceptance in the real window: plays the reference solutions of each stage in the desktop
# program under Xvfb, every move by key events that xdotool sends to the window. The program asks for
# each key in its log ("replay key Tab", "replay key Right shift") and waits until its keyboard has
# pressed it; this script answers each line with xdotool and prints the program's verdict per level.
#   tools/xkeys/xkeys.sh [STAGE...]      (default: every shipped stage)
# Exit status 0 when every level of every stage asked for was won. Needs xvfb-run and xdotool.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ "${1:-}" != "--inside" ]; then
  command -v xvfb-run >/dev/null && command -v xdotool >/dev/null || { echo "xkeys: needs xvfb-run and xdotool" >&2; exit 2; }
  dotnet build src/Volthaven.Desktop -nologo -v q >/dev/null
  stages=("$@")
  [ ${#stages[@]} -gt 0 ] || stages=($(ls src/Volthaven.Game/Content/Levels/cntr00/ | sed -n 's/^stage0*\([0-9][0-9]*\)\.solution\.json$/\1/p' | sort -n))
  [ ${#stages[@]} -gt 0 ] || stages=(0)
  status=0
  for s in "${stages[@]}"; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$0" --inside "$s" || status=1
  done
  exit $status
fi

stage=$2
dll=src/Volthaven.Desktop/bin/Debug/net10.0/volthaven.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

sym() {
  case "$1" in
    Enter) echo Return ;;
    Digit[0-9]) echo "${1#Digit}" ;;
    LeftShift) echo Shift_L ;;
    *) echo "$1" ;;
  esac
}

coproc GAME { exec dotnet "$dll" --data-dir "$data" --ntp-servers off --consent accept --size 1280x720 --replay "$stage" --replay-keys outside 2>&1 >/dev/null; }
window=""
shifted=0
won=""
keys=0
start=$SECONDS
while IFS= read -r line <&"${GAME[0]}"; do
  case "$line" in
    *"replay key "*)
      read -r key mod <<< "${line##*replay key }"
      if [ -z "$window" ]; then
        window=$(xdotool search --sync --onlyvisible --name Volthaven | head -1)
        xdotool windowfocus --sync "$window"
      fi
      # Shift is held from the line that asks for it until a line that does not.
      if [ "${mod:-}" = shift ] && [ $shifted = 0 ]; then xdotool keydown Shift_L; shifted=1; fi
      if [ "${mod:-}" != shift ] && [ $shifted = 1 ]; then xdotool keyup Shift_L; shifted=0; fi
      xdotool key "$(sym "$key")"
      keys=$((keys + 1))
      ;;
    *"replay stage "*) echo "${line#*] }" ;;
    *"replay keys done:"*) won="${line##*replay keys done: }" ;;
    *"[warning]"*"replay"*) echo "$line" ;;
  esac
done
wait "$GAME_PID" || true
[ $shifted = 1 ] && xdotool keyup Shift_L
echo "stage $stage: ${won:-no verdict} ($keys keys in $((SECONDS - start)) s)"
case "$won" in
  *", "*" of "*" levels won")
    n=${won#*, }; n=${n%% of*}; m=${won##* of }; m=${m%% levels*}
    [ "$n" = "$m" ] ;;
  *) exit 1 ;;
esac
