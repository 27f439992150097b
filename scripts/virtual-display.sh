# Sourced by scripts that need a display: when DISPLAY is unset, starts Xvfb on a free display number,
# exports DISPLAY and stops the server when the sourcing script exits.
if [ -z "${DISPLAY:-}" ]; then
  number=97
  while [ -e "/tmp/.X11-unix/X$number" ] || [ -e "/tmp/.X$number-lock" ]; do number=$((number + 1)); done
  export DISPLAY=":$number"
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >"/tmp/cicerone-xvfb-$number.log" 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 50); do
    [ -e "/tmp/.X11-unix/X$number" ] && break
    sleep 0.1
  done
fi
