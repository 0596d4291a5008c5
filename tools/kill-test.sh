#!/usr/bin/env bash
# Kill test of the real game executable, in three parts:
#
#  1. kills:   starts the game under Xvfb on one data folder, presses the "e" developer key (+R$ 10.000
#              a press) through X while it runs, and SIGKILLs it at a random moment; after each kill the
#              progress file must parse, hold every key it held before, and never show less money than
#              after the previous kill. Starts alternate between --scene MenuOficial and --scene Garagem
#              (both show the balance from their first frame); presses begin after the first frame.
#  2. two:     while one game runs, a second one on the same folder must exit with code 4 and say
#              "O Garagem já está aberto com esta pasta de dados", leaving every file in the folder as it was.
#  3. full:    on a full 64 KiB tmpfs the game keeps running, shows the save-failure notice, and once
#              space is freed saves the presses made meanwhile; a polite stop then exits with 0.
#
# Usage: tools/kill-test.sh [--kills N] [--seed S] [--keep]
#   --kills N  number of SIGKILLs in part 1 (default 40; about 2.5 s each)
#   --seed S   random seed for the kill moments (default: from the clock; printed either way)
#   --keep     keep the work folder (data folders, game output, screenshots) and print where it is
# Needs: root (part 3 mounts a tmpfs), xvfb, xdotool, the .NET SDK. Exits non-zero on the first failed check.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

kills=40
seed=$(( $(date +%s) % 100000 ))
keep=0
while (($# > 0)); do
  case "$1" in
    --kills) kills=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: $0 [--kills N] [--seed S] [--keep]" >&2; exit 2 ;;
  esac
done
RANDOM=$seed

for tool in Xvfb xdotool dotnet mount; do
  command -v "$tool" >/dev/null || { echo "kill-test: '$tool' is missing (apt-get install xvfb xdotool)" >&2; exit 2; }
done
if [[ $(id -u) -ne 0 ]]; then echo "kill-test: part 3 mounts a tmpfs: run as root" >&2; exit 2; fi

echo "building (Release)"
dotnet build src/Garagem.Desktop -c Release -nologo -v q >/dev/null
dotnet build tests/Garagem.PrefsChild -c Release -nologo -v q >/dev/null
# The Release build lays out a precompiled copy where the machine allows it; otherwise the plain build.
if [[ -x src/Garagem.Desktop/bin/Release/ready-to-run/Garagem.Desktop ]]; then
  game=(src/Garagem.Desktop/bin/Release/ready-to-run/Garagem.Desktop --no-audio)
else
  game=(dotnet src/Garagem.Desktop/bin/Release/net10.0/Garagem.Desktop.dll --no-audio)
fi
dump=(dotnet tests/Garagem.PrefsChild/bin/Release/net10.0/Garagem.PrefsChild.dll --dump)

work=$(mktemp -d "${TMPDIR:-/tmp}/garagem-kill-test.XXXXXX")
xvfb_pid=""
game_pid=""
cleanup() {
  [[ -n $game_pid ]] && kill -9 "$game_pid" 2>/dev/null || true
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
  mountpoint -q "$work/full" 2>/dev/null && umount "$work/full" || true
  if ((keep)); then echo "work folder kept: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

# One X server for every run: starting xvfb-run per run would double the time of each kill.
display=90
while [[ -e /tmp/.X$display-lock ]]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=":$display"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

fail() { echo "FAIL: $*" >&2; exit 1; }

# Waits for the game's window and prints its id; the game must still be alive.
window_of() {
  local pid=$1 id=""
  for _ in $(seq 200); do
    id=$(xdotool search --onlyvisible --pid "$pid" --name '^Garagem$' 2>/dev/null | head -1 || true)
    [[ -n $id ]] && { echo "$id"; return 0; }
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.05
  done
  return 1
}

# Waits until the game has drawn its first frame (it says so on the console): earlier presses are not seen.
first_frame() {
  local pid=$1 out=$2
  for _ in $(seq 300); do
    grep -q "primeiro quadro após" "$out" && return 0
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.02
  done
  return 1
}

# One press of a key that spans at least one frame (the game polls key state per frame).
press() {
  xdotool keydown --window "$1" "$2" 2>/dev/null || true
  sleep 0.05
  xdotool keyup --window "$1" "$2" 2>/dev/null || true
  sleep 0.05
}

# Prints "key<TAB>value" lines of a progress file; the exit code says missing (3) or damaged (1).
read_progress() { "${dump[@]}" "$1"; }

money_of() { awk -F'\t' '$1 == "Dinheiro" { sub(/^f:/, "", $2); print $2 }' "$1"; }

# ---------------- part 1: kills ----------------
data="$work/data"
prefs="$data/progresso.prefs"
touch "$work/keys.prev"
prev_money=0
damaged=0
lost_keys=0
money_back=0
presses=0
no_file=0
unsaved=0
most_unsaved=0
echo "part 1: $kills kills, seed $seed"
for ((i = 1; i <= kills; i++)); do
  scene=MenuOficial
  ((i % 2 == 0)) && scene=Garagem
  "${game[@]}" --data-dir "$data" --scene "$scene" >"$work/run.out" 2>&1 &
  game_pid=$!
  win=$(window_of "$game_pid") || { cat "$work/run.out" >&2; fail "run $i: no window"; }
  first_frame "$game_pid" "$work/run.out" || { cat "$work/run.out" >&2; fail "run $i: no first frame"; }
  # Presses run on their own while the kill lands at a random moment 0.2 s to 3 s after the first frame,
  # so it can fall in the middle of a press or of a write. A press is counted before its key goes down.
  echo 0 >"$work/presses"
  (n=0; while :; do n=$((n + 1)); echo "$n" >"$work/presses"; press "$win" e; done) &
  presser=$!
  sleep "$(awk -v ms=$((200 + RANDOM % 2800)) 'BEGIN { printf "%.3f", ms / 1000 }')"
  kill -9 "$game_pid"
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
  kill "$presser" 2>/dev/null || true
  wait "$presser" 2>/dev/null || true
  run_presses=$(cat "$work/presses")
  presses=$((presses + run_presses))

  set +e
  read_progress "$prefs" >"$work/keys.now"
  rc=$?
  set -e
  if ((rc == 3)); then
    no_file=$((no_file + 1)) # killed before its first write (0.1 s after the first frame)
    continue
  elif ((rc != 0)); then
    damaged=$((damaged + 1))
    echo "run $i: damaged progress file: $(head -1 "$work/keys.now")"
    continue
  fi
  missing=$(cut -f1 "$work/keys.prev" | sort | comm -23 - <(cut -f1 "$work/keys.now" | sort) | wc -l)
  if ((missing > 0)); then
    lost_keys=$((lost_keys + missing))
    echo "run $i: $missing keys lost"
  fi
  money=$(money_of "$work/keys.now")
  if awk -v a="${money:-0}" -v b="$prev_money" 'BEGIN { exit !(a < b) }'; then
    money_back=$((money_back + 1))
    echo "run $i: balance went back from $prev_money to $money"
  fi
  # Presses made since the last write of the killed game are expected to be lost; count them.
  gained=$(awk -v a="${money:-0}" -v b="$prev_money" 'BEGIN { printf "%d", (a - b) / 10000 }')
  run_unsaved=$((run_presses - gained))
  unsaved=$((unsaved + run_unsaved))
  ((run_unsaved > most_unsaved)) && most_unsaved=$run_unsaved
  prev_money=${money:-0}
  cp "$work/keys.now" "$work/keys.prev"
done
keys=$(wc -l <"$work/keys.prev")
stored=$(awk -v m="$prev_money" 'BEGIN { printf "%d", m / 10000 }')
echo "part 1: kills=$kills damaged_files=$damaged lost_keys=$lost_keys balance_went_back=$money_back keys_in_file=$keys"
echo "part 1: presses_sent=$presses presses_in_balance=$stored unsaved_at_kill=$unsaved most_in_one_kill=$most_unsaved killed_before_first_write=$no_file"
echo "        (unsaved: presses made or cut short within the last moments before a kill: the store writes 0.1 s after a change)"
((damaged == 0 && lost_keys == 0 && money_back == 0)) || fail "part 1"
((keys >= 19)) || fail "part 1: only $keys keys in the progress file"

# ---------------- part 2: two games on one folder ----------------
echo "part 2: a second game on the same folder"
"${game[@]}" --data-dir "$data" >"$work/first.out" 2>&1 &
game_pid=$!
window_of "$game_pid" >/dev/null || { cat "$work/first.out" >&2; fail "part 2: the first game has no window"; }
sleep 0.5
# The first game keeps logging (its ads load after start), so its log is left out of the snapshot and checked
# instead for any line of the second game's.
snapshot() { (cd "$data" && for f in *; do [[ $f == garagem.log* ]] && continue; printf '%s %s\n' "$f" "$(stat -c '%s %Y' "$f") $(md5sum <"$f")"; done); }
before=$(snapshot)
frames_before=$(grep -c "first frame after" "$data/garagem.log" || true)
set +e
timeout 30 "${game[@]}" --data-dir "$data" >"$work/second.out" 2>&1
second_rc=$?
set -e
after=$(snapshot)
kill -0 "$game_pid" 2>/dev/null || fail "part 2: the first game died"
kill -TERM "$game_pid"
set +e
wait "$game_pid"
first_rc=$?
set -e
game_pid=""
cat "$work/second.out"
echo "part 2: second_exit=$second_rc first_exit_after_SIGTERM=$first_rc"
((second_rc == 4)) || fail "part 2: the second game exited with $second_rc, not 4"
grep -q "O Garagem já está aberto com esta pasta de dados" "$work/second.out" || fail "part 2: no message from the second game"
[[ $before == "$after" ]] || { diff <(echo "$before") <(echo "$after") >&2; fail "part 2: the second game changed the folder"; }
frames_after=$(grep -c "first frame after" "$data/garagem.log" || true)
grep -q "já está aberto" "$data/garagem.log" && fail "part 2: the second game wrote to the first one's log"
((frames_after == frames_before)) || fail "part 2: a first-frame line was added to the log by the second game"
((first_rc == 0)) || fail "part 2: the first game exited with $first_rc"

# ---------------- part 3: a full disk ----------------
echo "part 3: a full 64 KiB tmpfs"
mkdir -p "$work/full"
mount -t tmpfs -o size=64k tmpfs "$work/full"
dd if=/dev/zero of="$work/full/filler" bs=1k count=128 2>/dev/null || true
"${game[@]}" --data-dir "$work/full/data" --scene MenuOficial >"$work/full.out" 2>&1 &
game_pid=$!
win=$(window_of "$game_pid") || { cat "$work/full.out" >&2; fail "part 3: no window"; }
first_frame "$game_pid" "$work/full.out" || { cat "$work/full.out" >&2; fail "part 3: no first frame"; }
for _ in 1 2 3; do press "$win" e; done
sleep 2
grep -q "aviso na tela: Não foi possível salvar o progresso: o disco está cheio" "$work/full.out" \
  || { cat "$work/full.out" >&2; fail "part 3: no save-failure notice on screen"; }
kill -0 "$game_pid" 2>/dev/null || fail "part 3: the game died on a full disk"
# Free the space: the next retry (at most 4 s later by now) must save, and the notice must go.
rm -f "$work/full/filler"
for _ in $(seq 150); do
  grep -q "aviso na tela removido" "$work/full.out" && break
  sleep 0.1
done
grep -q "aviso na tela removido" "$work/full.out" || { cat "$work/full.out" >&2; fail "part 3: the notice stayed after space was freed"; }
kill -TERM "$game_pid"
set +e
wait "$game_pid"
full_rc=$?
set -e
game_pid=""
read_progress "$work/full/data/progresso.prefs" >"$work/full.keys" || fail "part 3: the progress file does not load"
full_money=$(money_of "$work/full.keys")
cat "$work/full.out"
echo "part 3: exit_after_SIGTERM=$full_rc balance_saved=$full_money (3 presses of +10000)"
((full_rc == 0)) || fail "part 3: exit code $full_rc"
[[ $full_money == 30000 ]] || fail "part 3: balance $full_money, expected 30000"
echo "kill-test: all checks passed"
