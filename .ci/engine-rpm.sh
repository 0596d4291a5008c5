#!/usr/bin/env bash
# The first car's engine (a four-cylinder: firing frequency rpm ÷ 30) is held at 1,500, 3,000 and 6,000 rpm with
# --rpm and recorded through a PulseAudio null sink; each recording's strongest frequency near the expected firing
# frequency must be within 5 % of it. Needs: pulseaudio, pulseaudio-utils, sox, python3, xvfb.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
tmp=$(mktemp -d)
started_pulse=""
rec_pid=""
sink_module=""
cleanup() {
  [[ -n "$rec_pid" ]] && kill "$rec_pid" 2>/dev/null || true
  [[ -n "$sink_module" ]] && pactl unload-module "$sink_module" 2>/dev/null || true
  [[ -n "$started_pulse" ]] && pulseaudio --kill 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

if ! pactl info >/dev/null 2>&1; then
  pulseaudio -D --exit-idle-time=-1 --system=false
  started_pulse=1
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
sink_module=$(pactl load-module module-null-sink sink_name=ci_engine_sink)
pactl set-default-sink ci_engine_sink
dotnet build src/Garagem.Desktop -c Release -nologo -v q >/dev/null

for rpm in 1500 3000 6000; do
  parec -d ci_engine_sink.monitor --format=s16le --rate=48000 --channels=2 >"$tmp/rec-$rpm.raw" &
  rec_pid=$!
  timeout 90 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Garagem.Desktop -- \
    --data-dir "$tmp/data-$rpm" --scene JogoOficial --frames 1500 --rpm "$rpm" </dev/null >"$tmp/game-$rpm.log" 2>&1 || {
    cat "$tmp/game-$rpm.log"; echo "the game failed at $rpm rpm" >&2; exit 1; }
  kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true; rec_pid=""
  grep -q "engine held at $rpm rpm" "$tmp/game-$rpm.log" || { cat "$tmp/game-$rpm.log"; echo "--rpm $rpm was not taken" >&2; exit 1; }
  grep -q "puxando o mixer" "$tmp/game-$rpm.log" || { echo "no audio stream was opened" >&2; exit 1; }
  # The loud part only (silence before the first callback dropped), brought down to 4 kHz by sox's own
  # band-limited resampler so the DFT below is short and nothing above 2 kHz folds into it.
  sox -t raw -r 48000 -e signed -b 16 -c 2 "$tmp/rec-$rpm.raw" "$tmp/rec-$rpm.wav" \
    silence 1 0.05 0.5% reverse silence 1 0.05 0.5% reverse remix 1 rate 4000
  python3 - "$tmp/rec-$rpm.wav" "$rpm" <<'PY'
import sys, wave, struct, math, cmath
w = wave.open(sys.argv[1]); rpm = float(sys.argv[2]); n = w.getnframes(); rate = w.getframerate()
s = struct.unpack("<%dh" % n, w.readframes(n))
if len(s) < 2 * rate: sys.exit(f"{rpm:.0f} rpm: less than two seconds of sound were recorded")
x = s[len(s)//2 - rate//2: len(s)//2 + rate//2]   # one second from the middle
N = len(x); win = [0.5 - 0.5*math.cos(2*math.pi*i/(N-1)) for i in range(N)]
def level(f):
    return abs(sum(x[i]*win[i]*cmath.exp(-2j*math.pi*f*i/rate) for i in range(N)))
expected = rpm * 4 / 120
peak = max((level(f), f) for f in [0.6*expected + k for k in range(int(expected) + 1)])[1]
amp = max(abs(v) for v in x) / 32768
print(f"{rpm:.0f} rpm: expected {expected:.1f} Hz, peak {peak:.1f} Hz, amplitude {amp:.2f}")
sys.exit(0 if abs(peak - expected) <= 0.05 * expected and amp > 0.02 else f"{rpm:.0f} rpm: the engine's fundamental is off")
PY
done
echo "engine rpm check passed"
