#!/usr/bin/env bash
# The sound server dies under the running game (SIGKILL of a PulseAudio of our own with a null sink); the game is
# then asked to stop (SIGTERM) and must be gone within 2 s. Prints the game's own exit breakdown.
# Needs: pulseaudio, pulseaudio-utils, sox, Xvfb. Starts and ends only its own server and display.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
limit=${EXIT_LIMIT_SECONDS:-2.0}
tmp=$(mktemp -d)
pulse_pid=""; xvfb_pid=""; game_pid=""
cleanup() {
  [[ -n "$game_pid" ]] && kill -9 "$game_pid" 2>/dev/null || true
  [[ -n "$pulse_pid" ]] && kill -9 "$pulse_pid" 2>/dev/null || true
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

export PULSE_RUNTIME_PATH="$tmp/pulse" PULSE_STATE_PATH="$tmp/pulse-state"
mkdir -p "$PULSE_RUNTIME_PATH" "$PULSE_STATE_PATH"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  -L "module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native" \
  -L "module-null-sink sink_name=kill_sink" >"$tmp/pulse.log" 2>&1 &
pulse_pid=$!
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink kill_sink

# Xvfb picks a free display itself and writes its number once it accepts connections: on a shared machine a number
# of our own choosing could be another program's display.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$tmp/display" >"$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [[ -s "$tmp/display" ]] && break; sleep 0.1; done
[[ -s "$tmp/display" ]] || { cat "$tmp/xvfb.log"; echo "Xvfb did not start" >&2; exit 1; }
display=:$(tr -d '[:space:]' <"$tmp/display")

sox -n -r 44100 -b 16 -c 2 "$tmp/la.wav" synth 60 sine 440 vol 0.5
dotnet build src/Garagem.Desktop -c Release -nologo -v q >/dev/null
# The Release build's precompiled copy where the machine has one, else the plain build's app host.
game=src/Garagem.Desktop/bin/Release/ready-to-run/Garagem.Desktop
[[ -x $game ]] || game=$(ls src/Garagem.Desktop/bin/Release/net10.0/Garagem.Desktop src/Garagem.Desktop/bin/Release/net10.0/*/Garagem.Desktop 2>/dev/null | head -n 1)
${GAME_LAUNCH:-env DISPLAY=$display} "$game" \
  --data-dir "$tmp/data" --scene JogoOficial --play "$tmp/la.wav" </dev/null >"$tmp/game.log" 2>&1 &
game_pid=$!
for _ in $(seq 200); do grep -q -- "--play:" "$tmp/game.log" 2>/dev/null && break; sleep 0.1; done
grep -q "puxando o mixer" "$tmp/game.log" || { cat "$tmp/game.log"; echo "no audio stream opened" >&2; exit 1; }
sleep 1
# KILL (default) or TERM end the server; STOP freezes it with its socket still open, the nastier case.
signal=${SERVER_SIGNAL:-KILL}
kill -"$signal" "$pulse_pid"
if [[ $signal != STOP ]]; then wait "$pulse_pid" 2>/dev/null || true; pulse_pid=""; fi
sleep 1
start=$(date +%s.%N)
kill -TERM "$game_pid"
rc=0; wait "$game_pid" || rc=$?
end=$(date +%s.%N)
game_pid=""
grep -E "^exit:|servidor de som" "$tmp/game.log" || true
took=$(python3 -c "print(f'{$end - $start:.2f}')")
echo "exit after the sound server was killed: ${took}s (exit code $rc)"
python3 -c "import sys; sys.exit(0 if $end - $start <= $limit else 1)" || { tail -n 20 "$tmp/game.log"; echo "the game took longer than ${limit}s to exit" >&2; exit 1; }
echo "sound-server kill check passed"
