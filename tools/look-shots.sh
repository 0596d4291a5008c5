#!/usr/bin/env bash
# Takes the same set of screenshots from any build of the desktop game, so two builds can be put side by side
# (tools/look-compare.sh):
#   menu                      the title screen
#   showroom-q0|q1|q2         the showroom at Baixa, Média and Alta
#   drive-day-q0|q1|q2        driving at the start of the road, mid-morning
#   drive-dusk-q0|q1|q2       the same at dusk, street lamps and headlights on
#   car1..car4                four different cars on the turntable, at Alta
#   town-day-q2, town-dusk-q2 the town centre at Alta (only builds with --lugar)
#
# Usage: tools/look-shots.sh BUILD OUT_DIR
#   BUILD    the Garagem.Desktop executable or dll, or a folder holding one (a repository checkout is searched
#            for its Release build: src/Garagem.Desktop/bin/Release/net10.0/*/)
#   OUT_DIR  where the PNGs go (created); each view's game output is kept beside it as NAME.log
# Environment: JOBS (parallel games, default 3), SIZE (default 1280x720).
#
# Every run gets its own empty data and config folders, a consent answer already given (so the form stays away)
# and no ads, and steps with a fixed frame time, so a view shows the same moment in every build. A build without
# --hora gets dusk from its day/dusk button instead; one without --qualidade or --scene has those views skipped,
# with the reason in OUT_DIR/notes.txt.
set -euo pipefail

if (($# != 2)); then
  sed -n '11,16p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
fi
build=$1
out=$2
jobs=${JOBS:-3}
size=${SIZE:-1280x720}

for tool in xvfb-run; do
  command -v "$tool" >/dev/null || { echo "look-shots: '$tool' is missing (apt-get install xvfb)" >&2; exit 2; }
done

# The game itself: an executable runs directly, a dll through dotnet.
find_game() {
  local p=$1 c
  if [[ -f $p ]]; then echo "$p"; return; fi
  for c in "$p/Garagem.Desktop" "$p/Garagem.Desktop.dll" \
           "$p"/src/Garagem.Desktop/bin/Release/net10.0/*/Garagem.Desktop \
           "$p"/src/Garagem.Desktop/bin/Release/net10.0/Garagem.Desktop \
           "$p"/src/Garagem.Desktop/bin/Release/net10.0/*/Garagem.Desktop.dll \
           "$p"/src/Garagem.Desktop/bin/Release/net10.0/Garagem.Desktop.dll; do
    if [[ -f $c ]]; then echo "$c"; return; fi
  done
  return 1
}
game=$(find_game "$build") || { echo "look-shots: no Garagem.Desktop under '$build' (build it with: dotnet build -c Release src/Garagem.Desktop)" >&2; exit 2; }
game=$(realpath "$game")
if [[ $game == *.dll ]]; then run=(dotnet "$game"); else run=("$game"); fi

mkdir -p "$out"
out=$(realpath "$out")
work=$(mktemp -d "${TMPDIR:-/tmp}/look-shots.XXXXXX")
trap 'rm -rf "$work"' EXIT
notes="$out/notes.txt"
: >"$notes"
echo "build: $game" >>"$notes"

# A flag the build does not know makes it fail before --help is reached; one it knows prints the usage.
has_flag() { "${run[@]}" "$@" --help >/dev/null 2>&1; }
has_hora=0; has_flag --hora 10 && has_hora=1
has_quality=0; has_flag --qualidade 1 && has_quality=1
has_scene=0; has_flag --scene Garagem && has_scene=1
has_lugar=0; has_flag --lugar centro && has_lugar=1
for f in fixed-dt frames screenshot; do
  case $f in fixed-dt) v=0.02 ;; frames) v=1 ;; screenshot) v=x.png ;; esac
  has_flag "--$f" "$v" || { echo "look-shots: the build does not know --$f; nothing can be taken" >&2; exit 2; }
done
echo "flags: --hora $has_hora, --qualidade $has_quality, --scene $has_scene, --lugar $has_lugar" >>"$notes"
((has_hora)) || echo "dusk: no --hora; taken with the day/dusk button (DiaNoite) instead" >>"$notes"
((has_lugar)) || echo "town-*: skipped (no --lugar)" >>"$notes"

dt=0.0166667
# NAME FRAMES ARGS...: one game, one screenshot.
shot() {
  local name=$1 frames=$2; shift 2
  local dir="$work/$name" png="$out/$name.png" log="$out/$name.log" t0=$SECONDS try
  # A second try: parallel xvfb-run -a can race for the same display number.
  for try in 1 2; do
    rm -rf "$dir" "$png"
    mkdir -p "$dir/data" "$dir/config"
    printf 'versao=1\nescolha=recusar\nanuncios_personalizados=nao\nmedicao=nao\nrespondido_em=2026-01-01T00:00:00.0000000+00:00\n' \
      >"$dir/data/consentimento.txt"
    if (cd "$dir" && XDG_CONFIG_HOME="$dir/config" XDG_DATA_HOME="$dir/data" \
        timeout 240 xvfb-run -a -s "-screen 0 ${size}x24" "${run[@]}" --data-dir "$dir/data" --no-audio \
        --anuncios falha --fixed-dt "$dt" --frames "$frames" --screenshot "$png" "$@") >"$log" 2>&1 \
        && [[ -s $png ]]; then
      echo "wrote $png ($((SECONDS - t0)) s)"
      return
    fi
  done
  echo "FAILED $name (see $log)"
  echo "$name: failed, see $name.log" >>"$notes"
}

views=()
add() { views+=("$*"); }
add menu 150
if ((has_scene && has_quality)); then
  for q in 0 1 2; do add "showroom-q$q" 230 --scene Garagem --qualidade "$q"; done
  for q in 0 1 2; do add "drive-day-q$q" 150 --scene JogoOficial --qualidade "$q" $( ((has_hora)) && echo --hora 10 ); done
  for q in 0 1 2; do
    # Headlights on (l), so the lamps' glow is in the picture.
    if ((has_hora)); then add "drive-dusk-q$q" 150 --scene JogoOficial --qualidade "$q" --hora 18.1 --tap l@40
    else add "drive-dusk-q$q" 150 --scene JogoOficial --qualidade "$q" --click DiaNoite@30 --tap l@40; fi
  done
  # The next-car button steps through the catalogue. At frame 230 the turntable shows the car three-quarter on.
  for c in 1 2 3 4; do
    clicks=()
    for ((k = 1; k < c; k++)); do clicks+=(--click "Proximo@$((10 + 3 * k))"); done
    add "car$c" 230 --scene Garagem --qualidade 2 "${clicks[@]}"
  done
  if ((has_lugar && has_hora)); then
    add town-day-q2 150 --scene JogoOficial --qualidade 2 --lugar centro --hora 10
    add town-dusk-q2 150 --scene JogoOficial --qualidade 2 --lugar centro --hora 18.1 --tap l@40
  fi
else
  echo "showroom, driving, cars: skipped (the build lacks --scene or --qualidade)" >>"$notes"
fi

start=$SECONDS
running=0
for v in "${views[@]}"; do
  # shellcheck disable=SC2086
  shot $v &
  running=$((running + 1))
  if ((running >= jobs)); then wait -n || true; running=$((running - 1)); fi
done
wait
echo "look-shots: ${#views[@]} views in $((SECONDS - start)) s; notes in $notes"
