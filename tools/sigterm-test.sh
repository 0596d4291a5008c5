#!/usr/bin/env bash
# SIGTERM in every state of the real game ends it within the limit (default 2 s) with progress saved:
#
#   loading   the loading screen into the drive (--scene CarregandoJogo), signalled right after the first frame
#   menu      MenuOficial, signalled a moment after a press of "e" (+R$ 10.000)
#   showroom  Garagem, the same
#   driving   JogoOficial with music playing (--play, the stream pulling the mixer)
#   frozen    MenuOficial started while the sound server is frozen (SIGSTOP): frames must go on, and the press count
#
# Each run starts from a progress file holding R$ 10.000 and must leave it holding that plus its presses: the exit
# saves before anything native can hang. Runs on its own PulseAudio with a null sink (own runtime, state, home and
# socket under the work folder; only that server's process is ever signalled) and its own X display.
#
# Usage: tools/sigterm-test.sh [--keep]      Needs: Xvfb, xdotool, pulseaudio, pactl, sox, the .NET SDK.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
limit=${EXIT_LIMIT_SECONDS:-2.0}
keep=0
[[ ${1:-} == --keep ]] && keep=1
for tool in Xvfb xdotool pulseaudio pactl sox dotnet python3; do
  command -v "$tool" >/dev/null || { echo "sigterm-test: '$tool' is missing" >&2; exit 2; }
done

work=$(mktemp -d "${TMPDIR:-/tmp}/garagem-sigterm.XXXXXX")
pulse_pid=""; xvfb_pid=""; game_pid=""
cleanup() {
  [[ -n $game_pid ]] && kill -9 "$game_pid" 2>/dev/null || true
  if [[ -n $pulse_pid ]]; then kill -CONT "$pulse_pid" 2>/dev/null || true; kill -9 "$pulse_pid" 2>/dev/null || true; fi
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
  if ((keep)); then echo "work folder kept: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
fail() { echo "FAIL: $*" >&2; exit 1; }

echo "building (Release)"
dotnet build src/Garagem.Desktop -c Release -nologo -v q >/dev/null
dotnet build tests/Garagem.PrefsChild -c Release -nologo -v q >/dev/null
game=src/Garagem.Desktop/bin/Release/ready-to-run/Garagem.Desktop
[[ -x $game ]] || game=src/Garagem.Desktop/bin/Release/net10.0/Garagem.Desktop
dump=(dotnet tests/Garagem.PrefsChild/bin/Release/net10.0/Garagem.PrefsChild.dll --dump)

# The sound server and everything it reads or writes live under the work folder.
export HOME="$work/home" XDG_RUNTIME_DIR="$work/run" XDG_CONFIG_HOME="$work/config" XDG_CACHE_HOME="$work/cache"
export PULSE_RUNTIME_PATH="$work/run/pulse" PULSE_STATE_PATH="$work/pulse-state"
mkdir -p "$HOME" "$PULSE_RUNTIME_PATH" "$PULSE_STATE_PATH" "$XDG_CONFIG_HOME" "$XDG_CACHE_HOME"
chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  -L "module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native" \
  -L "module-null-sink sink_name=sigterm_sink" >"$work/pulse.log" 2>&1 &
pulse_pid=$!
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink sigterm_sink

display=90
while [[ -e /tmp/.X$display-lock ]]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=":$display"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

sox -n -r 44100 -b 16 -c 2 "$work/la.wav" synth 60 sine 440 vol 0.5

wait_for() { # pid file pattern tries(0.02 s)
  for _ in $(seq "$4"); do
    grep -q -- "$3" "$2" 2>/dev/null && return 0
    kill -0 "$1" 2>/dev/null || return 1
    sleep 0.02
  done
  return 1
}
window_of() {
  local id=""
  for _ in $(seq 200); do
    id=$(xdotool search --onlyvisible --pid "$1" --name '^Garagem$' 2>/dev/null | head -1 || true)
    [[ -n $id ]] && { echo "$id"; return 0; }
    sleep 0.05
  done
  return 1
}
press() {
  xdotool keydown --window "$1" "$2" 2>/dev/null || true
  sleep 0.05
  xdotool keyup --window "$1" "$2" 2>/dev/null || true
  sleep 0.05
}
money_of() { "${dump[@]}" "$1" | awk -F'\t' '$1 == "Dinheiro" { sub(/^f:/, "", $2); print $2 }'; }

# A progress file holding R$ 10.000, made by the game itself.
seed="$work/seed"
"$game" --no-audio --data-dir "$seed" --scene MenuOficial --tap e@5 --frames 30 >"$work/seed.out" 2>&1 || { cat "$work/seed.out"; fail "seed run"; }
[[ $(money_of "$seed/progresso.prefs") == 10000 ]] || fail "the seed run did not save R\$ 10.000"

failures=0
run_state() { # name presses ready-pattern args...
  local name=$1 presses=$2 ready=$3; shift 3
  local data="$work/$name" out="$work/$name.out"
  cp -r "$seed" "$data"
  rm -f "$data/garagem.lock"
  "$game" --data-dir "$data" "$@" </dev/null >"$out" 2>&1 &
  game_pid=$!
  wait_for "$game_pid" "$out" "$ready" 1500 || { tail -n 20 "$out"; fail "$name: never reached '$ready'"; }
  if ((presses > 0)); then
    local win
    win=$(window_of "$game_pid") || fail "$name: no window"
    # The first frames of a scene can be slow (shaders compiling): presses queued behind them were still waiting
    # when the signal came, so the run lost them and failed although the exit saved what the game held. A moment
    # before and after the presses lets the frames take them in; what is checked is the save on the signal.
    sleep 0.5
    for ((p = 0; p < presses; p++)); do press "$win" e; done
    sleep 0.5
  fi
  local start end rc=0
  start=$(date +%s.%N)
  kill -TERM "$game_pid"
  wait "$game_pid" || rc=$?
  end=$(date +%s.%N)
  game_pid=""
  local took money expected=$((10000 + presses * 10000)) verdict=ok
  took=$(python3 -c "print(f'{$end - $start:.2f}')")
  money=$(money_of "$data/progresso.prefs" || echo "?")
  python3 -c "import sys; sys.exit(0 if $end - $start <= $limit else 1)" || verdict="SLOW"
  [[ $rc == 0 ]] || verdict="EXIT $rc"
  [[ $money == "$expected" ]] || verdict="LOST (saved $money, expected $expected)"
  printf '%-9s exit after SIGTERM %5ss  code %s  saved R$ %s of %s  %s\n' "$name" "$took" "$rc" "$money" "$expected" "$verdict"
  grep -E "^exit:|servidor de som|não respondeu" "$out" | sed 's/^/          /' || true
  [[ $verdict == ok ]] || { failures=$((failures + 1)); tail -n 15 "$out" | sed 's/^/          | /'; }
}

run_state loading 0 "primeiro quadro após" --scene CarregandoJogo
run_state menu 3 "puxando o mixer" --scene MenuOficial
run_state showroom 3 "puxando o mixer" --scene Garagem
run_state driving 0 "--play:" --scene JogoOficial --play "$work/la.wav"
grep -q "puxando o mixer" "$work/driving.out" || { failures=$((failures + 1)); echo "driving: no audio stream opened"; }

# Frozen before the game starts: the frames must not wait for it.
kill -STOP "$pulse_pid"
start=$(date +%s.%N)
"$game" --data-dir "$work/frozen-frames" --scene MenuOficial --frames 240 </dev/null >"$work/frozen-frames.out" 2>&1 || true
end=$(date +%s.%N)
echo "frozen    240 frames with the sound server frozen took $(python3 -c "print(f'{$end - $start:.1f}')") s"
grep -E "não respondeu|^exit:" "$work/frozen-frames.out" | sed 's/^/          /' || true
run_state frozen 3 "não respondeu em" --scene MenuOficial
kill -CONT "$pulse_pid"

if ((failures > 0)); then echo "sigterm-test: $failures state(s) failed" >&2; exit 1; fi
echo "sigterm-test: every state ended within ${limit}s with progress saved"
