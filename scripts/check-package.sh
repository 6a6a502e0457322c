#!/usr/bin/env bash
# Builds the Linux archive, unpacks it into an empty folder and plays two levels from it where no .NET can
# be found, then checks the figures line and that the console stayed within five lines.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/steps.sh

OUT=out/package-check
rm -f "$OUT"/chainfist-*-linux-x64.tar.gz
bash scripts/package.sh --rid linux-x64 --out "$OUT"
archive=$(ls "$OUT"/chainfist-*-linux-x64.tar.gz)

clean=$(mktemp -d)
trap 'rm -rf "$clean"' EXIT
tar -xzf "$archive" -C "$clean"
exe=$(ls "$clean"/chainfist-*/Chainfist.Desktop)
mkdir "$clean/no-tools" "$clean/home"
game=(env -i HOME="$clean/home" PATH="$clean/no-tools" "$exe" --headless --autoplay --levels 2 --seed 1 --profile "$clean/profile")

# Where this machine keeps .NET; mounting an empty folder over it (in a mount namespace of the run's own)
# makes sure the package brings its runtime rather than finding the machine's.
dotnet_root=""
if command -v dotnet >/dev/null 2>&1; then dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")"); fi
hidden="no dotnet on PATH"
if [ -n "$dotnet_root" ] && unshare -m true 2>/dev/null; then
  hidden="no dotnet on PATH, $dotnet_root hidden"
  game=(unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_root" "${game[@]}")
fi

run_game() { "${game[@]}" >"$clean/console.txt" 2>&1; }
step "play from archive" "$OUT/logs/play.log" run_game
cp "$clean/console.txt" "$OUT/logs/console.txt"

lines=$(wc -l <"$clean/console.txt")
figures=$(tail -n 1 "$clean/console.txt")
if ! [[ $figures =~ ^\{\"levels\":2,\"won\":[0-9]+,\"lost\":[0-9]+,\"frames\":[1-9][0-9]*, ]]; then
  echo "package check: the run did not end with its figures line; its console ($OUT/logs/console.txt):" >&2
  sed 's/^/  /' "$clean/console.txt" >&2
  exit 1
fi
if [ "$lines" -gt 5 ]; then
  echo "package check: a default run printed $lines lines, more than five ($OUT/logs/console.txt):" >&2
  sed 's/^/  /' "$clean/console.txt" >&2
  exit 1
fi
echo "package check: $(basename "$archive") played 2 levels from an empty folder ($hidden) in $lines console lines: $figures"
