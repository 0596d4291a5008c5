#!/usr/bin/env bash
# Makes the player's packages in dist/: garagem-linux-x64.tar.gz (a folder with the self-contained executable,
# its native libraries, a launcher entry, the icon, the font and its licence, a short README) and
# garagem-windows-x64.zip (Garagem.exe with the same beside it). Needs the .NET SDK and fonts-dejavu-core.
# Usage: tools/package.sh [--no-trim]   (trimming is on by default; --no-trim gives the untrimmed sizes)
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
trim=true
for arg in "$@"; do
  case "$arg" in
    --no-trim) trim=false ;;
    *) echo "usage: tools/package.sh [--no-trim]" >&2; exit 2 ;;
  esac
done

font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font" "$font_licence"; do
  if [[ ! -f $f ]]; then
    echo "package: $f is missing (apt-get install fonts-dejavu-core)" >&2
    exit 1
  fi
done

dist="$root/dist"
work="$dist/work"
rm -rf "$work"
mkdir -p "$work"

# Self-contained (the player needs no .NET) and precompiled, so the first frame does not wait for the JIT. On Linux
# the managed code is one executable file; the native libraries (raylib, Skia, miniaudio) stay beside it as files:
# extracting them at every start would cost time and write outside the game's folder. On Windows the runtime stays
# as separate files beside Garagem.exe: a single-file precompiled build fails to load its core library under Wine
# (the only Windows CI has), while this layout runs there.
# Trimming only drops unused framework code (partial mode): the game's own assemblies stay whole, because the
# host finds systems' overridden phases, and the scenes and settings their scripts, by reflection.
publish() {
  local rid=$1 out=$2; shift 2
  local trim_args=()
  if $trim; then
    trim_args=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:ILLinkTreatWarningsAsErrors=false)
  fi
  dotnet publish src/Garagem.Desktop -c Release -r "$rid" --self-contained -nologo -v q \
    -p:GaragemReadyToRun=false -p:PublishReadyToRun=true \
    -p:IncludeNativeLibrariesForSelfExtract=false -p:DebugType=none -p:GenerateDocumentationFile=false \
    "${trim_args[@]}" "$@" -o "$out"
}

# ---- Linux ----
linux="$work/garagem"
publish linux-x64 "$linux" -p:PublishSingleFile=true
mv "$linux/Garagem.Desktop" "$linux/garagem"
"$linux/garagem" --exportar-icone "$work/icon" >/dev/null
cp "$work/icon/garagem.png" "$linux/garagem.png"
mkdir -p "$linux/fonts"
cp "$font" "$linux/fonts/DejaVuSans.ttf"
cp "$font_licence" "$linux/fonts/LICENCA-DejaVu.txt"
cp tools/package/garagem.desktop "$linux/garagem.desktop"
cp tools/package/instalar.sh "$linux/instalar.sh"
chmod +x "$linux/instalar.sh" "$linux/garagem"
cp tools/package/LEIA-ME.txt "$linux/LEIA-ME.txt"
# Debug symbols of the native libraries are for their developers, not players (Skia's for Windows is 96 MB).
find "$linux" -name '*.pdb' -delete
tar -C "$work" -czf "$dist/garagem-linux-x64.tar.gz" garagem

# ---- Windows ----
windows="$work/Garagem"
publish win-x64 "$windows" -p:PublishSingleFile=false -p:ApplicationIcon="$work/icon/garagem.ico"
# The launcher finds Garagem.Desktop.dll by the name written inside it, so the file can take the game's name.
mv "$windows/Garagem.Desktop.exe" "$windows/Garagem.exe"
find "$windows" -name '*.pdb' -delete
mkdir -p "$windows/fonts"
cp "$font" "$windows/fonts/DejaVuSans.ttf"
cp "$font_licence" "$windows/fonts/LICENCA-DejaVu.txt"
sed 's/$/\r/' tools/package/LEIA-ME.txt >"$windows/LEIA-ME.txt"
rm -f "$dist/garagem-windows-x64.zip"
(cd "$work" && zip -q -r -9 "$dist/garagem-windows-x64.zip" Garagem)

size() { du -sb "$1" | cut -f1; }
printf 'package: linux folder %d bytes, archive %d bytes (%s)\n' "$(size "$linux")" "$(size "$dist/garagem-linux-x64.tar.gz")" "$($trim && echo trimmed || echo untrimmed)"
printf 'package: windows folder %d bytes, zip %d bytes\n' "$(size "$windows")" "$(size "$dist/garagem-windows-x64.zip")"
echo "package: $dist/garagem-linux-x64.tar.gz"
echo "package: $dist/garagem-windows-x64.zip"
