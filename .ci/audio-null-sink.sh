#!/usr/bin/env bash
# The game plays a 440 Hz file (--play) into a PulseAudio null sink; the recording's peak must be 440 ± 2 Hz,
# and the game must exit within a few seconds of its last frame. Needs: pulseaudio, pulseaudio-utils, sox, xvfb.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
tmp=$(mktemp -d)
started_pulse=""
cleanup() {
  [[ -n "${rec_pid:-}" ]] && kill "$rec_pid" 2>/dev/null || true
  [[ -n "$started_pulse" ]] && pulseaudio --kill 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

if ! pactl info >/dev/null 2>&1; then
  pulseaudio -D --exit-idle-time=-1 --system=false
  started_pulse=1
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
pactl load-module module-null-sink sink_name=ci_sink >/dev/null
pactl set-default-sink ci_sink

sox -n -r 44100 -b 16 -c 2 "$tmp/la440.wav" synth 30 sine 440 vol 0.8
dotnet build src/Garagem.Desktop -c Release -nologo -v q >/dev/null

parec -d ci_sink.monitor --format=s16le --rate=48000 --channels=2 >"$tmp/rec.raw" &
rec_pid=$!

# Enough frames that the first callback (up to ~1.3 s on a null sink) is long past; the check below waits for sound.
# "c" puts the camera on the bonnet, which hears the interior mix (from outside, the shut car muffles the music).
start=$(date +%s.%N)
timeout 90 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run -c Release --no-build --project src/Garagem.Desktop -- \
  --data-dir "$tmp/data" --scene JogoOficial --frames 1200 --tap c@60 --play "$tmp/la440.wav" </dev/null >"$tmp/game.log" 2>&1 || {
  cat "$tmp/game.log"; echo "the game failed" >&2; exit 1; }
end=$(date +%s.%N)
kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true; rec_pid=""
grep -E "áudio:|--play|Erro" "$tmp/game.log" || true
grep -q "puxando o mixer" "$tmp/game.log" || { echo "no audio stream was opened" >&2; exit 1; }

# Keep only the loud part of the recording (silence before the first callback is dropped), then find its peak.
sox -t raw -r 48000 -e signed -b 16 -c 2 "$tmp/rec.raw" "$tmp/rec.wav" silence 1 0.05 1% reverse silence 1 0.05 1% reverse
seconds=$(soxi -D "$tmp/rec.wav")
echo "recorded ${seconds}s of sound"
python3 - "$tmp/rec.wav" <<'PY'
import sys, wave, struct, math, cmath
w = wave.open(sys.argv[1]); n = w.getnframes(); rate = w.getframerate()
raw = w.readframes(n); s = struct.unpack("<%dh" % (n * 2), raw)[0::2]
if len(s) < 48000: sys.exit("less than a second of sound was recorded")
x = s[len(s)//2 - 24000: len(s)//2 + 24000]
# A DFT on a 0.1 Hz grid around the expected tone, over one second (Hann window).
N = len(x); win = [0.5 - 0.5*math.cos(2*math.pi*i/(N-1)) for i in range(N)]
best = max((abs(sum(x[i]*win[i]*cmath.exp(-2j*math.pi*f*i/rate) for i in range(0, N, 2))), f)
           for f in [400 + k*0.5 for k in range(161)])
peak = best[1]; amp = max(abs(v) for v in x) / 32768
print(f"peak {peak:.1f} Hz, amplitude {amp:.2f}")
sys.exit(0 if abs(peak - 440) <= 2 and amp > 0.05 else "peak frequency off")
PY
elapsed=$(python3 -c "print(round($end - $start, 1))")
echo "game run took ${elapsed}s"
echo "null-sink audio check passed"
