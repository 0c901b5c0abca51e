#!/usr/bin/env bash
# Runs the robustness and memory trials of the built game and prints each figure as "name: value".
#
#   scripts/trials.sh [kill9] [window] [rss] [store] [options]     (no part named: all four)
#
#   kill9   SIGKILLs at random moments of scripted headless play; after each, the store must hold exactly what
#           another reader saw committed at the moment of the kill (the game is stopped, read, then killed).
#   window  window starts under Xvfb, several at a time, each on its own display, beside busy CPU loops.
#   rss     one window run of scripted play on the course; resident memory after 1 minute and at the end.
#   store   the game started headless on a data folder with a fault; what it did (exit code, first error line).
#
# Options: --kill9-trials N (200)  --kill9-lanes N (4, kill trials run side by side, each lane its own data folder)
#          --window-starts N (1000)  --window-parallel N (8)  --busy-loops N (10)  --rss-minutes N (10)
#          --no-build  --keep (leave the work folder and print where it is)
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

kill9_trials=200; kill9_lanes=4; window_starts=1000; window_parallel=8; busy_loops=10; rss_minutes=10
build=1; keep=0; parts=()
while [ $# -gt 0 ]; do
  case "$1" in
    kill9|window|rss|store) parts+=("$1") ;;
    --kill9-trials) kill9_trials=$2; shift ;;
    --kill9-lanes) kill9_lanes=$2; shift ;;
    --window-starts) window_starts=$2; shift ;;
    --window-parallel) window_parallel=$2; shift ;;
    --busy-loops) busy_loops=$2; shift ;;
    --rss-minutes) rss_minutes=$2; shift ;;
    --no-build) build=0 ;;
    --keep) keep=1 ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "trials: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
  shift
done
[ ${#parts[@]} -eq 0 ] && parts=(kill9 window rss store)
for n in "$kill9_trials" "$kill9_lanes" "$window_starts" "$window_parallel" "$busy_loops" "$rss_minutes"; do
  [[ "$n" =~ ^[0-9]+$ ]] || { echo "trials: '$n' is not a whole number" >&2; exit 2; }
done
[ "$kill9_lanes" -ge 1 ] && [ "$window_parallel" -ge 1 ] || { echo "trials: lanes and parallel starts must be at least 1" >&2; exit 2; }

if [ "$build" -eq 1 ]; then
  dotnet build Torvane.slnx -c Release --no-restore --verbosity quiet -nologo >/dev/null || { echo "trials: the build failed" >&2; exit 2; }
fi
app="$root/src/App/bin/Release/net10.0/torvane.dll"
probe="$root/tests/StoreKillProbe/bin/Release/net10.0/Torvane.StoreKillProbe.dll"
[ -f "$app" ] && [ -f "$probe" ] || { echo "trials: build the solution first (Release)" >&2; exit 2; }

work=$(mktemp -d "${TMPDIR:-/tmp}/torvane-trials.XXXXXX")
helpers=()
cleanup() {
  local p
  for p in "${helpers[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  for m in "$work"/mnt-*; do [ -d "$m" ] && umount "$m" 2>/dev/null; done
  if [ "$keep" -eq 1 ]; then echo "work folder: $work" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

has_part() { local p; for p in "${parts[@]}"; do [ "$p" = "$1" ] && return 0; done; return 1; }

# A scripted play of the given seconds: walking, turning, jumping, sprinting, camera drags, zoom, and J (next
# checkpoint, which saves progress), in a fixed cycle that varies from round to round.
play_script() {
  awk -v total="$1" 'BEGIN {
    t = 0.5; n = 0
    while (t < total) {
      n++; w = 1.5 + (n % 4)
      printf "%.2f key_down W\n%.2f key_up W\n", t, t + w
      side = (n % 2) ? "A" : "D"
      printf "%.2f key_down %s\n%.2f key_up %s\n", t + 0.4, side, t + 0.4 + 0.3 * (n % 3 + 1), side
      printf "%.2f key_down SPACE\n%.2f key_up SPACE\n", t + w * 0.6, t + w * 0.6 + 0.1
      t += w + 0.2
      if (n % 3 == 0) { printf "%.2f key_down J\n%.2f key_up J\n", t, t + 0.1; t += 0.6 }
      if (n % 4 == 1) {
        printf "%.2f mouse_move 640 360\n%.2f mouse_down right\n", t, t + 0.05
        for (i = 1; i <= 8; i++) printf "%.2f mouse_move %d %d\n", t + 0.05 + i * 0.05, 640 + i * 25 * ((n % 8 < 4) ? 1 : -1), 360 + i * 4
        printf "%.2f mouse_up right\n", t + 0.5; t += 0.7
      }
      if (n % 5 == 2) { printf "%.2f wheel %d\n", t, (n % 10 < 5) ? 1 : -1; t += 0.2 }
      if (n % 6 == 4) { printf "%.2f key_down LEFT_SHIFT\n%.2f key_down W\n%.2f key_up W\n%.2f key_up LEFT_SHIFT\n", t, t, t + 1.5, t + 1.5; t += 1.7 }
    }
  }' | sort -s -n -k1,1
}

# Starts an Xvfb of its own on a free display number; sets xvfb_pid and xvfb_display (":N"). Returns 1 if it fails.
start_xvfb() {
  local out="$1"
  : > "$out"
  Xvfb -displayfd 1 -screen 0 "${2:-1280x720x24}" -nolisten tcp > "$out" 2>/dev/null &
  xvfb_pid=$!
  local i
  for i in $(seq 1 200); do
    if [[ "$(cat "$out")" =~ ^[0-9]+ ]]; then xvfb_display=":$(head -n1 "$out" | tr -dc 0-9)"; return 0; fi
    kill -0 "$xvfb_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  kill "$xvfb_pid" 2>/dev/null; return 1
}
stop_xvfb() { kill "$1" 2>/dev/null; wait "$1" 2>/dev/null; }

first_error_line() {
  # The app's own one-line errors start with "torvane:"; otherwise the first line of the error stream.
  local f="$1" line
  line=$(grep -m1 -E '^(torvane:|Unhandled|Segmentation|Aborted)' "$f" 2>/dev/null || true)
  [ -z "$line" ] && line=$(grep -m1 -v '^[[:space:]]*$' "$f" 2>/dev/null || true)
  [ -z "$line" ] && line="(nothing on the error stream)"
  printf '%s' "${line:0:300}"
}

rand_ms() { echo $(( (RANDOM * 32768 + RANDOM) % ($2 - $1 + 1) + $1 )); }

# ---------------------------------------------------------------------------------------------------- kill9
kill9_lane() {
  local lane="$1" trials="$2" dir="$work/kill9-$lane" data out t ms pid before after rc
  mkdir -p "$dir"
  play_script 3600 > "$dir/play.txt"
  : > "$dir/result"
  # A trial whose moment could not be read (the game stopped holding a lock readers wait for) does not count:
  # the lane goes on until it has checked its share, within twice as many attempts.
  local checked=0 t=0
  while [ "$checked" -lt "$trials" ] && [ "$t" -lt $((trials * 2)) ]; do
    t=$((t + 1))
    data="$dir/data"
    # Every tenth trial starts from nothing, so first launches (store and sound cache made) are killed too.
    [ $((t % 10)) -eq 1 ] && rm -rf "$data"
    dotnet "$app" --headless --data-dir "$data" --scene GameScene --ads never --input-script "$dir/play.txt" \
      > "$dir/out.txt" 2> "$dir/err.txt" &
    pid=$!
    ms=$(rand_ms 300 8000)
    sleep "$(awk -v m="$ms" 'BEGIN { printf "%.3f", m / 1000 }')"
    if ! kill -STOP "$pid" 2>/dev/null; then
      wait "$pid"; rc=$?
      echo "exited $rc before the kill at $ms ms: $(first_error_line "$dir/err.txt")" >> "$dir/notes"
      echo "early" >> "$dir/result"; continue
    fi
    # What another process sees committed while the game stands still is what the disk must keep.
    before=$(dotnet "$probe" --dump "$data/torvane.db" 2>&1); rc=$?
    kill -KILL "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
    if [ $rc -ne 0 ]; then echo "trial $t: the store could not be read during play: $before" >> "$dir/notes"; echo "unread" >> "$dir/result"; continue; fi
    # Read from a copy, so the next trial's start meets the files as the kill left them (a reader that closes
    # last would fold the WAL into the main file first).
    rm -rf "$dir/copy"; mkdir -p "$dir/copy"
    cp "$data/torvane.db" "$dir/copy/" 2>/dev/null; cp "$data/torvane.db-wal" "$dir/copy/" 2>/dev/null
    after=$(dotnet "$probe" --dump "$dir/copy/torvane.db" 2>&1)
    checked=$((checked + 1))
    if [ "$before" = "$after" ]; then echo "kept" >> "$dir/result"
    else
      echo "lost" >> "$dir/result"
      { echo "trial $t (kill at $ms ms): committed before the kill / read after it"; diff <(echo "$before") <(echo "$after"); } >> "$dir/notes"
    fi
  done
}

run_kill9() {
  local lane per rest n pids=()
  per=$((kill9_trials / kill9_lanes)); rest=$((kill9_trials % kill9_lanes))
  for lane in $(seq 1 "$kill9_lanes"); do
    n=$per; [ "$lane" -le "$rest" ] && n=$((n + 1))
    kill9_lane "$lane" "$n" & pids+=($!)
  done
  wait "${pids[@]}"
  local kills lost early unread
  kills=$(cat "$work"/kill9-*/result | grep -c -E '^(kept|lost)$')
  lost=$(cat "$work"/kill9-*/result | grep -c '^lost$')
  early=$(cat "$work"/kill9-*/result | grep -c '^early$')
  unread=$(cat "$work"/kill9-*/result | grep -c '^unread$')
  echo "kill9_trials: $kills"
  echo "kill9_losses: $lost"
  [ "$early" -gt 0 ] && echo "kill9_exited_before_kill: $early"
  [ "$unread" -gt 0 ] && echo "kill9_unreadable_during_play: $unread"
  if [ "$lost" -gt 0 ] || [ "$early" -gt 0 ] || [ "$unread" -gt 0 ]; then
    cat "$work"/kill9-*/notes 2>/dev/null | head -n 20 | sed 's/^/  /'
  fi
}

# --------------------------------------------------------------------------------------------------- window
window_slot() {
  local slot="$1" count="$2" dir="$work/window-$slot" i rc xvfb_pid xvfb_display
  mkdir -p "$dir"
  : > "$dir/codes"
  for i in $(seq 1 "$count"); do
    if ! start_xvfb "$dir/display.txt"; then echo "xvfb" >> "$dir/codes"; continue; fi
    DISPLAY="$xvfb_display" dotnet "$app" --data-dir "$dir/data" --scene MenuScene --frames 5 > "$dir/out.txt" 2> "$dir/err.txt"
    rc=$?
    echo "$rc" >> "$dir/codes"
    [ $rc -ne 0 ] && echo "exit $rc: $(first_error_line "$dir/err.txt")" >> "$dir/failures"
    stop_xvfb "$xvfb_pid"
  done
}

run_window() {
  command -v Xvfb >/dev/null || { echo "window_starts: skipped (Xvfb is not installed)"; return; }
  local b busy=() per rest n slot pids=()
  for b in $(seq 1 "$busy_loops"); do sh -c 'while :; do :; done' & busy+=($!); helpers+=($!); done
  per=$((window_starts / window_parallel)); rest=$((window_starts % window_parallel))
  for slot in $(seq 1 "$window_parallel"); do
    n=$per; [ "$slot" -le "$rest" ] && n=$((n + 1))
    window_slot "$slot" "$n" & pids+=($!)
  done
  wait "${pids[@]}"
  for b in "${busy[@]}"; do kill "$b" 2>/dev/null; wait "$b" 2>/dev/null; done
  local codes all failed segv noxvfb
  codes=$(cat "$work"/window-*/codes)
  noxvfb=$(grep -c '^xvfb$' <<<"$codes")
  all=$(grep -c -E '^[0-9]+$' <<<"$codes")
  failed=$(grep -E '^[0-9]+$' <<<"$codes" | grep -c -v '^0$')
  segv=$(grep -c '^139$' <<<"$codes")
  echo "window_starts: $all"
  echo "window_start_failures: $failed"
  echo "window_start_sigsegv: $segv"
  [ "$noxvfb" -gt 0 ] && echo "window_xvfb_failed_to_start: $noxvfb"
  if [ "$failed" -gt 0 ]; then cat "$work"/window-*/failures | sort | uniq -c | sort -rn | head -n 5 | sed 's/^/  /'; fi
}

# ------------------------------------------------------------------------------------------------------ rss
run_rss() {
  command -v Xvfb >/dev/null || { echo "rss_mib_1min: skipped (Xvfb is not installed)"; return; }
  local dir="$work/rss" seconds xvfb_pid xvfb_display pid rss1="" rssEnd="" peak="" start now elapsed r
  mkdir -p "$dir"
  seconds=$((rss_minutes * 60))
  # The intro is seen first (headless), so the window run is play from its first second.
  dotnet "$app" --headless --data-dir "$dir/data" --scene GameScene --ads never --frames 1000 > /dev/null 2>&1
  play_script $((seconds + 60)) > "$dir/play.txt"
  start_xvfb "$dir/display.txt" || { echo "rss_mib_1min: skipped (Xvfb did not start)"; return; }
  DISPLAY="$xvfb_display" dotnet "$app" --data-dir "$dir/data" --scene GameScene --ads never --input-script "$dir/play.txt" \
    --frames $(((seconds + 30) * 60)) > "$dir/out.txt" 2> "$dir/err.txt" &
  pid=$!
  start=$(date +%s)
  : > "$dir/samples"
  while kill -0 "$pid" 2>/dev/null; do
    sleep 5
    now=$(date +%s); elapsed=$((now - start))
    r=$(awk '/^VmRSS:/ { print int($2 / 1024) }' "/proc/$pid/status" 2>/dev/null)
    [ -z "$r" ] && break
    echo "$elapsed $r" >> "$dir/samples"
    [ -z "$rss1" ] && [ "$elapsed" -ge 60 ] && rss1=$r
    if [ "$elapsed" -ge "$seconds" ]; then
      rssEnd=$r
      peak=$(awk '/^VmHWM:/ { print int($2 / 1024) }' "/proc/$pid/status" 2>/dev/null)
      kill "$pid" 2>/dev/null
      break
    fi
  done
  wait "$pid" 2>/dev/null
  stop_xvfb "$xvfb_pid"
  echo "rss_mib_1min: ${rss1:-(the run ended before 1 minute: $(first_error_line "$dir/err.txt"))}"
  echo "rss_mib_${rss_minutes}min: ${rssEnd:-(the run ended early: $(first_error_line "$dir/err.txt"))}"
  [ -n "$peak" ] && echo "rss_mib_peak: $peak"
  if [ -n "$rss1" ] && [ -n "$rssEnd" ]; then echo "rss_ratio_${rss_minutes}min_to_1min: $(awk -v a="$rssEnd" -v b="$rss1" 'BEGIN { printf "%.2f", a / b }')"; fi
}

# ---------------------------------------------------------------------------------------------------- store
# Runs the game headless briefly on a data folder; prints "exit N after S s; first error line".
brief_run() {
  local data="$1" err="$2"; shift 2
  local t0=$SECONDS
  "$@" dotnet "$app" --headless --data-dir "$data" --scene GameScene --ads never --frames 60 > "$err.out" 2> "$err"
  local rc=$?
  echo "exit $rc after $((SECONDS - t0)) s; $(first_error_line "$err")"
}

# A data folder the game has used once, with progress in its store.
seeded() {
  local data="$1"
  dotnet "$app" --headless --data-dir "$data" --scene GameScene --ads never --input-script "$work/store-play.txt" > /dev/null 2>&1
}

# Rows of the player's key-value table in a database file.
kv_rows() { dotnet "$probe" --dump "$1" 2>/dev/null | awk '/^\[/ { t = $0; next } t == "[kv]" { n++ } END { print n + 0 }'; }

# What happened to the files of a data folder: the database still there or not, and any file kept aside.
files_note() {
  local d="$1" aside
  aside=$(cd "$d" && ls -d torvane.db?* 2>/dev/null | grep -v -E '^torvane\.db-(wal|shm)$' | tr '\n' ' ')
  printf 'torvane.db %s, %s kv rows' "$([ -f "$d/torvane.db" ] && echo "in place" || echo "gone")" "$(kv_rows "$d/torvane.db")"
  [ -n "$aside" ] && printf '; kept aside: %s' "${aside% }"
}

run_store() {
  local d pid r
  # Past the intro (12 s), then play with J presses: the store holds the intro flag, the session and progress.
  play_script 30 > "$work/store-play.txt"

  d="$work/store-locked"; seeded "$d"
  # Held longer than any wait of the game's, so the start meets the lock whatever it waits.
  dotnet "$probe" --lock "$d/torvane.db" 90 > "$d.lock" 2>&1 & pid=$!; helpers+=($pid)
  for _ in $(seq 1 100); do grep -q locked "$d.lock" && break; sleep 0.1; done
  echo "store_locked: $(brief_run "$d" "$d.err") ($(files_note "$d"))"
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null

  d="$work/store-readonly"; seeded "$d"
  if [ "$(id -u)" -eq 0 ]; then
    # Root writes any file whatever its mode; the game runs as another user, as a file of another owner reads.
    if command -v setpriv >/dev/null; then
      chmod 755 "$work"; chmod 777 "$d"; chmod 644 "$d"/*; chmod 666 "$d/torvane.log" 2>/dev/null
      echo "store_readonly: $(HOME="$d" brief_run "$d" "$d.err" setpriv --reuid=65534 --regid=65534 --clear-groups) (database owned by root, game run as uid 65534; $(files_note "$d"))"
    else echo "store_readonly: skipped (running as root without setpriv)"; fi
  else
    chmod 444 "$d/torvane.db"
    echo "store_readonly: $(brief_run "$d" "$d.err") (database mode 444; $(files_note "$d"))"
  fi

  d="$work/mnt-full"; mkdir -p "$d"
  if [ "$(id -u)" -eq 0 ] && mount -t tmpfs -o size=64k tmpfs "$d" 2>/dev/null; then
    echo "store_full_disk: $(brief_run "$d" "$work/full.err") (a 64 KB tmpfs as the data folder; $(files_note "$d"))"
    umount "$d" 2>/dev/null
  else echo "store_full_disk: skipped (a small tmpfs cannot be mounted here: needs root)"; fi

  d="$work/store-waldir"; seeded "$d"
  rm -f "$d/torvane.db-wal"; mkdir "$d/torvane.db-wal"
  r=$(brief_run "$d" "$d.err")
  echo "store_wal_dir: $r ($(files_note "$d"))"

  d="$work/store-wal"; mkdir -p "$d"
  play_script 600 > "$work/store-long.txt"
  # Progress of a session that was killed lives in the WAL until the next clean start.
  dotnet "$app" --headless --data-dir "$d" --scene GameScene --ads never --input-script "$work/store-long.txt" > /dev/null 2>&1 & pid=$!
  for _ in $(seq 1 100); do grep -q kivConfig <(dotnet "$probe" --dump "$d/torvane.db" 2>/dev/null) && break; sleep 0.2; done
  kill -KILL "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  local walsize before
  walsize=$(stat -c %s "$d/torvane.db-wal" 2>/dev/null || echo 0)
  # Read from a copy: a reader that closes last folds the WAL into the main file.
  mkdir -p "$work/wal-copy"; cp "$d/torvane.db" "$d/torvane.db-wal" "$work/wal-copy/" 2>/dev/null
  before=$(kv_rows "$work/wal-copy/torvane.db")
  truncate -s 20 "$d/torvane.db-wal" 2>/dev/null
  r=$(brief_run "$d" "$d.err")
  echo "store_damaged_wal: $r (WAL of $walsize bytes cut to 20 after a kill; kv rows of the session before the cut $before; after the start: $(files_note "$d"))"

  d="$work/store-foreign"; mkdir -p "$d"
  dotnet "$probe" --sql "$d/torvane.db" "CREATE TABLE kv (name TEXT PRIMARY KEY, data BLOB); INSERT INTO kv VALUES ('a', x'00');" >/dev/null
  echo "store_foreign_schema: $(brief_run "$d" "$d.err") ($(files_note "$d"))"

  d="$work/store-second"; seeded "$d"
  dotnet "$app" --headless --data-dir "$d" --scene GameScene --ads never --input-script "$work/store-long.txt" > "$d.first" 2>&1 & pid=$!; helpers+=($pid)
  for _ in $(seq 1 100); do grep -q "scene 'GameScene'" "$d.first" && break; sleep 0.1; done
  echo "store_second_instance: $(brief_run "$d" "$d.err") (the first still running: $(kill -0 "$pid" 2>/dev/null && echo yes || echo no))"
  kill -KILL "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
}

# The memory run takes the longest and needs no quiet machine: it runs beside the other parts.
if has_part rss; then run_rss > "$work/rss.out" 2>&1 & rss_pid=$!; fi
has_part kill9 && run_kill9
has_part window && run_window
has_part store && run_store
if has_part rss; then wait "$rss_pid"; cat "$work/rss.out"; fi
exit 0
