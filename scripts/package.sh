#!/usr/bin/env bash
# Builds self-contained archives of the game, which run on a machine without .NET: one folder per system
# with the program, its runtime, raylib's native library and the README's player part, packed as
# dist/chainfist-<version>-<system>.tar.gz (.zip for Windows). The unpacked folder is kept beside it.
#
#   bash scripts/package.sh [--rid RID]... [--out DIR] [--no-ready-to-run]
#
#   --rid RID            linux-x64, win-x64 or osx-arm64; repeat for several (default: all three)
#   --out DIR            where the archives and folders go (default: dist)
#   --no-ready-to-run    leave the code to be compiled at start-up (by default it is compiled ahead)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/steps.sh

SUPPORTED=(linux-x64 win-x64 osx-arm64)
PROJECT=src/Chainfist.Desktop/Chainfist.Desktop.csproj
RIDS=()
OUT=dist
READY_TO_RUN=true

usage() { sed -n '2,10s/^# \{0,1\}//p' "$0"; }
fail_usage() { echo "package.sh: $1" >&2; echo >&2; usage >&2; exit 2; }

while [ $# -gt 0 ]; do
  case "$1" in
    --rid) [ $# -ge 2 ] || fail_usage "--rid needs a value"; RIDS+=("$2"); shift 2 ;;
    --rid=*) RIDS+=("${1#*=}"); shift ;;
    --out) [ $# -ge 2 ] || fail_usage "--out needs a value"; OUT=$2; shift 2 ;;
    --out=*) OUT=${1#*=}; shift ;;
    --no-ready-to-run) READY_TO_RUN=false; shift ;;
    -h|--help) usage; exit 0 ;;
    *) fail_usage "unknown argument '$1'" ;;
  esac
done
[ ${#RIDS[@]} -gt 0 ] || RIDS=("${SUPPORTED[@]}")
for rid in "${RIDS[@]}"; do
  [[ " ${SUPPORTED[*]} " == *" $rid "* ]] || fail_usage "cannot package for '$rid'; the systems are: ${SUPPORTED[*]}"
  if [[ $rid == win-* ]] && ! command -v zip >/dev/null 2>&1; then
    echo "package.sh: the Windows archive needs zip (apt-get install zip)" >&2; exit 1
  fi
done
[ -n "$OUT" ] || fail_usage "--out needs a non-empty value"
mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
VERSION=$(dotnet msbuild "$PROJECT" -getProperty:Version)

# The player part of README.md: every stretch between <!-- player --> and <!-- /player -->.
player_readme() {
  local rid=$1 exe=./Chainfist.Desktop
  [[ $rid == win-* ]] && exe=Chainfist.Desktop.exe
  printf '# Chainfist %s (%s)\n\nStart the game with `%s` in this folder; `%s --help` lists its options.\n\n' "$VERSION" "$rid" "$exe" "$exe"
  awk '/^<!-- \/player -->/ { on = 0 } on { print } /^<!-- player -->/ { on = 1 }' README.md
}

size_mb() { du -sm "$1" | cut -f1; }

built=()
for rid in "${RIDS[@]}"; do
  name="chainfist-$VERSION-$rid"
  folder="$OUT/$name"
  rm -rf "$folder"
  # Its own build folder, so packaging never disturbs the checkout's Debug build.
  step "publish $rid" "$OUT/logs/publish-$rid.log" \
    dotnet publish "$PROJECT" -c Release -r "$rid" --self-contained --artifacts-path "$OUT/.build" \
      -p:PublishReadyToRun="$READY_TO_RUN" -o "$folder"
  player_readme "$rid" >"$folder/README.md"
  if [[ $rid == win-* ]]; then
    archive="$OUT/$name.zip"
    rm -f "$archive"
    step "zip $rid" "$OUT/logs/archive-$rid.log" sh -c 'cd "$1" && zip -qr9 "$2" "$3"' sh "$OUT" "$archive" "$name"
  else
    archive="$OUT/$name.tar.gz"
    step "tar $rid" "$OUT/logs/archive-$rid.log" tar -czf "$archive" -C "$OUT" "$name"
  fi
  built+=("$archive  $(size_mb "$archive") MB, $(size_mb "$folder") MB unpacked")
done
printf '%s\n' "${built[@]}"
