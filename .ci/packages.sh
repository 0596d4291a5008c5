#!/usr/bin/env bash
# CI: builds the player's packages (tools/package.sh) and runs them as a player would. The Linux archive is
# unpacked into an empty folder and run with no .NET reachable; the Windows zip runs under Wine (installed with
# apt-get when missing): it must draw, drive, keep progress in %LOCALAPPDATA%\Garagem across two runs, keep a
# changed setting in %APPDATA%\Garagem, and refuse a second game on the same folder. Both run under Xvfb.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
started=$SECONDS
wine=/usr/lib/wine/wine64
# Debian 12 names: Wine's 64-bit loader, and zip and unzip for the Windows package.
missing=()
[[ -x $wine ]] || missing+=(wine64)
command -v zip >/dev/null || missing+=(zip)
command -v unzip >/dev/null || missing+=(unzip)
if ((${#missing[@]} > 0)); then
  echo "installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  sudo=""
  if [[ $(id -u) -ne 0 ]]; then sudo="sudo"; fi
  $sudo apt-get update -q
  $sudo apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

bash tools/package.sh
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fail() { echo "packages: $*" >&2; exit 1; }

# The last screenshot line of a run's output must name a frame with enough colours to be a drawn scene.
check_screenshot() {
  local log=$1 what=$2 line colours
  # Windows ends its lines with CR LF.
  line=$(tr -d '\r' <"$log" | grep -E '^screenshot: .* [0-9]+x[0-9]+ colours=[0-9]+$' | tail -n 1 || true)
  [[ -n $line ]] || { cat "$log"; fail "$what printed no screenshot line"; }
  colours=${line##*colours=}
  echo "$what: $line"
  ((colours >= 16)) || fail "$what: the screenshot has only $colours colours: the frame is blank"
}

# ---- Linux: an empty folder, no .NET: DOTNET_ROOT points at nothing and no dotnet is on the PATH ----
mkdir -p "$tmp/linux" "$tmp/no-dotnet" "$tmp/bin"
tar -C "$tmp/linux" -xzf dist/garagem-linux-x64.tar.gz
game="$tmp/linux/garagem/garagem"
for f in garagem garagem.desktop garagem.png LEIA-ME.txt fonts/DejaVuSans.ttf fonts/LICENCA-DejaVu.txt; do
  [[ -f "$tmp/linux/garagem/$f" ]] || fail "the Linux archive has no garagem/$f"
done
# A self-contained build lists the runtime it carries; a framework-dependent one would look for .NET instead.
grep -a -q '"includedFrameworks"' "$game" || fail "the Linux executable does not carry the .NET runtime"
for tool in xvfb-run Xvfb xauth timeout mktemp getopt; do
  p=$(command -v "$tool" || true)
  [[ -n $p ]] && ln -sf "$p" "$tmp/bin/$tool"
done
set +e
(cd "$tmp/linux" && env -u DOTNET_ROOT_X64 DOTNET_ROOT="$tmp/no-dotnet" PATH="$tmp/bin:/bin" \
  timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" "$game" --data-dir "$tmp/linux-data" \
  --frames 120 --screenshot "$tmp/linux.png" </dev/null >"$tmp/linux.log" 2>&1)
rc=$?
set -e
((rc == 0)) || { cat "$tmp/linux.log"; fail "the Linux package exited with $rc"; }
check_screenshot "$tmp/linux.log" "linux package"
grep -q "fonte: $tmp/linux/garagem/fonts/DejaVuSans.ttf" "$tmp/linux.log" || { cat "$tmp/linux.log"; fail "the Linux package did not use its own font"; }
grep -h "primeiro quadro" "$tmp/linux.log" || true

# ---- Windows under Wine ----
mkdir -p "$tmp/windows"
(cd "$tmp/windows" && unzip -q "$OLDPWD/dist/garagem-windows-x64.zip")
exe="$tmp/windows/Garagem/Garagem.exe"
[[ -f $exe ]] || fail "the Windows zip has no Garagem/Garagem.exe"
export WINEPREFIX="$tmp/wine" WINEDEBUG=-all
# Wine's server for this prefix outlives the games; stop it before the folder goes.
trap '/usr/lib/wine/wineserver -k 2>/dev/null || true; rm -rf "$tmp"' EXIT
winpath() { echo "Z:${1//\//\\}"; }
# One game under its own Xvfb; no --data-dir, so the system's folder is used. Prints nothing; returns the exit code.
run_windows() {
  local log=$1; shift
  set +e
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" "$wine" "$exe" --no-audio "$@" </dev/null >"$log" 2>&1
  local rc=$?
  set -e
  return $rc
}
rc=0
run_windows "$tmp/win.log" --frames 120 --screenshot "$(winpath "$tmp/windows.png")" || rc=$?
((rc == 0)) || { cat "$tmp/win.log"; fail "the Windows package exited with $rc"; }
check_screenshot "$tmp/win.log" "windows package"
grep -h "primeiro quadro" "$tmp/win.log" | tr -d '\r' || true
local_data=$(find "$WINEPREFIX/drive_c/users" -maxdepth 4 -path '*/AppData/Local/Garagem' -type d | head -n 1)
[[ -n $local_data && -f $local_data/garagem.log && -f $local_data/progresso.prefs ]] \
  || fail "the Windows package kept no progress and log under %LOCALAPPDATA%\\Garagem"
if find "$WINEPREFIX/drive_c/users" -path '*/.local/share/garagem' | grep -q .; then
  fail "the Windows package wrote into the Linux data folder"
fi
echo "windows package: data folder $local_data"

run_windows "$tmp/win-drive.log" --scene JogoOficial --frames 240 --fixed-dt 0.0166667 --autodrive \
  || { cat "$tmp/win-drive.log"; fail "the Windows driving run failed"; }
line=$(tr -d '\r' <"$tmp/win-drive.log" | grep -E '^autodrive: distance=[0-9.]+ m' | tail -n 1 || true)
[[ -n $line ]] || { cat "$tmp/win-drive.log"; fail "the Windows driving run printed no distance"; }
echo "windows package: $line"
metres=$(sed -E 's/^autodrive: distance=([0-9]+).*/\1/' <<<"$line")
((metres >= 10)) || fail "under Wine the car covered only $metres m under full throttle"

# Progress kept and read back: each run takes the money reward once, so the second must end with twice it.
money() { grep -a -E '^f	Dinheiro	' "$local_data/progresso.prefs" | cut -f3 | tr -d '\r'; }
before=$(money)
for n in 1 2; do
  run_windows "$tmp/win-money$n.log" --scene MenuOficial --click Recompensa@30 --frames 40 \
    || { cat "$tmp/win-money$n.log"; fail "the Windows progress run $n failed"; }
done
after=$(money)
echo "windows package: money $before -> $after over two runs"
[[ $after == $(( ${before%.*} + 70000 )) ]] || fail "progress under %LOCALAPPDATA%\\Garagem was not saved and read back ($before -> $after)"

# A changed setting lands in %APPDATA%\Garagem, apart from the progress.
rc=0
run_windows "$tmp/win-settings.log" --scene JogoOficial --menu configuracoes --click EscalaInterface@5 --frames 10 || rc=$?
((rc == 0)) || { cat "$tmp/win-settings.log"; fail "the Windows settings run exited with $rc"; }
settings=$(find "$WINEPREFIX/drive_c/users" -maxdepth 5 -path '*/AppData/Roaming/Garagem/settings' -type f | head -n 1)
[[ -n $settings ]] && grep -q '^escala_interface = 125' "$settings" \
  || { cat "$tmp/win-settings.log"; fail "the Windows package kept no changed setting in %APPDATA%\\Garagem\\settings"; }
echo "windows package: settings in $settings"

# A second game on the same folder is refused (exit code 4) while the first runs.
set +e
timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" "$wine" "$exe" --no-audio --frames 3000 </dev/null >"$tmp/win-first.log" 2>&1 &
first=$!
set -e
for _ in $(seq 1 120); do
  grep -q "primeiro quadro" "$tmp/win-first.log" && break
  sleep 0.5
done
grep -q "primeiro quadro" "$tmp/win-first.log" || { kill "$first" 2>/dev/null; cat "$tmp/win-first.log"; fail "the first Windows game did not start"; }
second=0
run_windows "$tmp/win-second.log" --frames 60 || second=$?
kill "$first" 2>/dev/null || true
wait "$first" 2>/dev/null || true
((second == 4)) || { cat "$tmp/win-second.log"; fail "a second Windows game on the same folder exited with $second, not 4"; }
grep -q "já está aberto" "$tmp/win-second.log" || { cat "$tmp/win-second.log"; fail "the second Windows game did not say why it stopped"; }
echo "windows package: a second game on the same folder was refused"
echo "packages passed in $((SECONDS - started)) s"
