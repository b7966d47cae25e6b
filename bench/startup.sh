#!/usr/bin/env bash
# Start-up time: the wall-clock time from launching the game to the end of its first frame in a window (the run
# is `--frames 1`, so it also includes closing the window and exiting, which is the same for every build). Each
# build runs RUNS times (default 10), the builds taking turns so that a slow moment on the machine hits them
# alike; the medians are printed side by side. Needs a display: DISPLAY set, or Xvfb installed (one is started).
#
#   bash bench/startup.sh            # release build, single-file without ahead-of-time code, framework-dependent, dotnet run
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-10}
rid=linux-x64
work=$(mktemp -d /tmp/kegfire-startup.XXXXXX)
xvfb_pid=
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 99); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x1024x24 >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
fi

echo "startup: building the variants (this is not timed)"
dotnet build src/Kegfire.App -v q -nologo >/dev/null
# Each variant starts from a clean intermediate folder: ReadyToRun code compiled into a composite image and then
# reused by a build that is not composite would not run.
publish() {
  local into=$1
  shift
  rm -rf "src/Kegfire.App/obj/Release/net10.0/$rid" "src/Kegfire.App/bin/Release/net10.0/$rid"
  dotnet publish src/Kegfire.App -c Release -r "$rid" -nologo -v q -o "$work/$into" "$@" >/dev/null
}
publish release
publish composite -p:PublishReadyToRunComposite=true
publish separate -p:PublishReadyToRunComposite=false
publish jit -p:PublishReadyToRun=false
publish framework -p:SelfContained=false -p:PublishSingleFile=false -p:PublishReadyToRun=false
rm -rf "src/Kegfire.App/obj/Release/net10.0/$rid" "src/Kegfire.App/bin/Release/net10.0/$rid"

names=(release composite separate jit framework dotnet-run)
declare -A label=(
  [release]="published as the release script does (project settings)"
  [composite]="self-contained, single file, ReadyToRun composite"
  [separate]="self-contained, single file, ReadyToRun per assembly"
  [jit]="self-contained, single file, JIT only"
  [framework]="framework-dependent (shared runtime), JIT only"
  [dotnet-run]="dotnet run --project src/Kegfire.App (Debug)"
)
command_for() {
  case "$1" in
    release) echo "$work/release/kegfire" ;;
    composite) echo "$work/composite/kegfire" ;;
    separate) echo "$work/separate/kegfire" ;;
    jit) echo "$work/jit/kegfire" ;;
    framework) echo "$work/framework/kegfire" ;;
    dotnet-run) echo "dotnet run --project src/Kegfire.App --no-launch-profile --" ;;
  esac
}

for i in $(seq 1 "$runs"); do
  for name in "${names[@]}"; do
    start=$(date +%s%N)
    # shellcheck disable=SC2046
    if ! $(command_for "$name") --frames 1 --settings-dir "$work/settings" >/dev/null 2>"$work/err"; then
      echo "startup: run $i of $name failed: $(tail -n 3 "$work/err" | tr '\n' ' ')"
      continue
    fi
    end=$(date +%s%N)
    echo "$name $(( (end - start) / 1000000 ))" >>"$work/times"
  done
done

printf '%-62s %10s %10s %10s %12s\n' "build (runs: $runs)" "median ms" "min ms" "max ms" "size bytes"
for name in "${names[@]}"; do
  size=$( [ -d "$work/$name" ] && du -sb "$work/$name" | cut -f1 || echo -)
  awk -v n="$name" '$1 == n { print $2 }' "$work/times" | sort -n | awk -v l="${label[$name]}" -v size="$size" '
    { v[NR] = $1 }
    END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%-62s %10.0f %10d %10d %12s\n", l, m, v[1], v[NR], size }'
done
