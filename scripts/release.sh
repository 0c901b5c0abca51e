#!/usr/bin/env bash
# Builds the release archives a player downloads, into dist/ (or $TORVANE_DIST):
#   torvane-<version>-linux-x64.tar.gz, torvane-<version>-win-x64.zip,
#   torvane-<version>-osx-arm64.tar.gz, torvane-<version>-osx-x64.tar.gz
# Each is a self-contained publish (no .NET needed to play) with the game's assets, a player's README and the
# bundled libraries' licences; the Linux one adds the desktop entry and the icon.
#
#   scripts/release.sh                  # all four
#   scripts/release.sh linux-x64        # only the systems named
#
# ReadyToRun is on, as one composite image of the game and the runtime's libraries: the assemblies come
# precompiled, so the start does not wait for the JIT, and the composite image also holds the runtime's generic
# code instantiated over the game's own types, which separate images leave to the JIT (about half of what a start
# still compiled, 8 % of a later launch's start here).
# Trimming is off: scenes are registered by reflection over the game's assembly and settings, the course and
# reports go through System.Text.Json's reflection-based serializer, which trimming would break without a warning
# at build time being enough to prove otherwise.
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "release: unknown system '$rid' (one of: ${all[*]})" >&2; exit 2 ;; esac
done

dist="${TORVANE_DIST:-dist}"
mkdir -p "$dist"
dist=$(cd "$dist" && pwd)
# The publish keeps its own bin and obj folders here, apart from the developer build's, so neither disturbs the other.
work="$dist/.build"
version=$(dotnet msbuild src/App/App.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "release: no Version in Directory.Build.props" >&2; exit 1; }

# The natives each system's archive must hold: the window library's and SQLite's.
natives() {
  case "$1" in
    linux-*) echo "libraylib.so libe_sqlite3.so" ;;
    win-*) echo "raylib.dll e_sqlite3.dll" ;;
    osx-*) echo "libraylib.dylib libe_sqlite3.dylib" ;;
  esac
}

# The archive's file list, one path a line.
list_archive() {
  case "$1" in
    *.zip) python3 -c 'import sys, zipfile; [print(n) for n in zipfile.ZipFile(sys.argv[1]).namelist()]' "$1" ;;
    *) tar -tzf "$1" ;;
  esac
}

for rid in "${rids[@]}"; do
  name="torvane-$version-$rid"
  stage="$work/stage/$name"
  rm -rf "$stage"
  mkdir -p "$stage"
  echo "release: publishing $name"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:PublishTrimmed=false \
    --artifacts-path "$work/artifacts" -o "$stage" --verbosity quiet -nologo

  cp packaging/README-player.md "$stage/README.md"
  mkdir -p "$stage/licenses"
  cp packaging/licenses/* "$stage/licenses/"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/torvane.desktop "$stage/torvane.desktop"
    # The icon is drawn by the game's own code; the Linux build just made runs here when this is a Linux x64 machine.
    if [ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] && [ "$rid" = linux-x64 ]; then
      "$stage/torvane" --export-icon "$stage/icons" >/dev/null
    else
      dotnet run --project src/App/App.csproj -c Release -- --export-icon "$stage/icons" >/dev/null
    fi
    chmod 755 "$stage/torvane"
  fi

  for lib in $(natives "$rid"); do
    [ -f "$stage/$lib" ] || { echo "release: $name lacks its native library $lib" >&2; exit 1; }
  done

  case "$rid" in
    win-*)
      archive="$dist/$name.zip"
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then
        (cd "$work/stage" && zip -qrX "$archive" "$name")
      else
        python3 - "$work/stage" "$name" "$archive" <<'PY'
import os, sys, zipfile
root, name, out = sys.argv[1:]
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(root, name)):
        for f in sorted(files):
            full = os.path.join(folder, f)
            z.write(full, os.path.relpath(full, root))
PY
      fi
      ;;
    *)
      archive="$dist/$name.tar.gz"
      tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
  esac

  # What the archive holds: the natives, the assets and nothing from a build's intermediate folders.
  listing=$(list_archive "$archive")
  for lib in $(natives "$rid") torvane.dll assets/course/course.json README.md licenses/raylib-LICENSE.txt; do
    grep -qx "$name/$lib" <<<"$listing" || { echo "release: $archive lacks $lib" >&2; exit 1; }
  done
  if grep -E '(^|/)(obj|ref|refint)/' <<<"$listing"; then
    echo "release: $archive holds files of a build's intermediate folders (above)" >&2; exit 1
  fi
  size=$(stat -c %s "$archive")
  echo "release: $archive ($(awk -v b="$size" 'BEGIN { printf "%.1f MiB", b / 1048576 }'), $(wc -l <<<"$listing") entries)"
done
