# Shared by the scripts: run one named step with its output kept in a log file, and say how long it took.
# Usage: step NAME LOG command [args...]. On failure the step, its exit code and its log are named, the
# log's last lines are shown, and the calling script exits with the step's code.

# Seconds since the epoch; some locales write EPOCHREALTIME with a decimal comma.
step_seconds() { local t=${EPOCHREALTIME:-$(date +%s)}; printf '%s' "${t/,/.}"; }

step() {
  local name=$1 log=$2
  shift 2
  mkdir -p "$(dirname "$log")"
  local start rc=0
  start=$(step_seconds)
  printf '%-18s ' "$name"
  "$@" >"$log" 2>&1 || rc=$?
  local took
  took=$(awk -v a="$start" -v b="$(step_seconds)" 'BEGIN { printf "%.1f", b - a }')
  if [ "$rc" -eq 0 ]; then
    printf 'done in %s s\n' "$took"
    return 0
  fi
  printf 'FAILED after %s s\n' "$took"
  echo "step '$name' failed with exit code $rc; its log is $log; the last lines:" >&2
  tail -n 25 "$log" | sed 's/^/  /' >&2
  exit "$rc"
}
