# Sourced by the scripts that drive the desktop window under a virtual X display (scripts/screens.sh,
# exercise-screens.sh, level-screens.sh, autoplay.sh). Each calls, after reading its own arguments:
#
#   window_display NAME "$0" ARG...    with no display set: runs the script again inside xvfb-run with ARG...
#                                      (one virtual 1920x1080 screen for every window it opens); NAME prefixes errors
#   window_build [CONFIGURATION]       builds the desktop app (Debug by default) and sets app=(dotnet run ... --)

window_display() {
  local name="$1"; shift
  [ -z "${DISPLAY:-}" ] || return 0
  command -v xvfb-run >/dev/null || { echo "$name: xvfb-run is missing (Debian package xvfb)" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$@"
}

window_build() {
  local configuration="${1:-Debug}"
  dotnet build src/Desktop -c "$configuration" --nologo -v q -clp:ErrorsOnly >/dev/null
  app=(dotnet run -c "$configuration" --no-build --project src/Desktop --)
}
