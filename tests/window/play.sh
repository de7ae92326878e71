#!/usr/bin/env bash
# Plays the game in the real window as a person would: the client on a fresh data folder (its embedded back
# end), under Xvfb, driven with xdotool. It signs up a new player with the code from the back end's sms.log,
# starts a match from the lobby, chooses a category, answers the five questions with mouse clicks and the
# keys 1-4, looks at the round's review and closes it to the results board. Every step saves a screenshot
# and checks it is the screen expected: the log line the client writes when that screen opens, then colours
# in known regions of the picture and enough colours overall (a blank window or a placeholder fails).
#
#   tests/window/play.sh [--out DIR] [--sound]
#
# --sound plays through a paced virtual sound device (a PulseAudio null sink, recorded with parec) and checks
# that each question's clip reaches it, printing the delay from the question opening to its first sound.
# Without --sound the client has no sound device at all and must play on silently.
# The client must be built (Debug). The whole run is bounded: a step that does not come fails with a message
# and the path of the last screenshot. Screenshots and logs stay in DIR (default: a new folder under /tmp).
set -uo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
here="$repo/tests/window"

out="" sound=0
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --sound) sound=1; shift ;;
    *) echo "usage: tests/window/play.sh [--out DIR] [--sound]"; exit 2 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/novira-play-XXXXXX)
mkdir -p "$out"
data="$out/data"
rm -rf "$data"
log="$data/logs/novira.log"
last_shot="(none yet)"
deadline=$((SECONDS + ${PLAY_SECONDS:-300}))

# ---- tools, from Debian's packages when missing
need_apt=()
command -v Xvfb >/dev/null 2>&1 || need_apt+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need_apt+=(xdotool)
command -v xwd >/dev/null 2>&1 || need_apt+=(x11-apps)
if [ $sound -eq 1 ]; then
  command -v pulseaudio >/dev/null 2>&1 || need_apt+=(pulseaudio)
  command -v parec >/dev/null 2>&1 || need_apt+=(pulseaudio-utils)
fi
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "play: installing ${need_apt[*]}"
  { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_apt[@]}"; } >"$out/apt.log" 2>&1 \
    || { echo "play: apt-get install ${need_apt[*]} failed (see $out/apt.log)"; exit 1; }
fi
client_bin="$repo/src/Novira.Client/bin/Debug/net10.0/Novira.Client.dll"
[ -f "$client_bin" ] || { echo "play: build the client first (dotnet build Novira.sln -c Debug)"; exit 1; }

pids=()
cleanup() {
  local pid i
  # Last started first: the client before the sound server and the display it uses.
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill "${pids[$i]}" 2>/dev/null; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null; done
}
trap cleanup EXIT
# Stopped from outside (a CI time limit, Ctrl+C): still end the client, the sound server and the display.
trap 'exit 1' INT TERM

fail() {
  echo "play: FAILED: $*"
  echo "play: last screenshot: $last_shot"
  [ -f "$log" ] && { echo "play: the client's log ends with:"; tail -n 15 "$log"; }
  exit 1
}

time_left() { [ $SECONDS -lt $deadline ]; }

# ---- the display
display_file="$out/display"
Xvfb -displayfd 5 -screen 0 1080x1920x24 -nolisten tcp 5>"$display_file" >"$out/xvfb.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do [ -s "$display_file" ] && break; sleep 0.1; done
[ -s "$display_file" ] || fail "Xvfb did not start (see $out/xvfb.log)"
export DISPLAY=":$(head -n 1 "$display_file")"

# ---- the sound device
if [ $sound -eq 1 ]; then
  pulse="$out/pulse"
  mkdir -p "$pulse"
  export PULSE_RUNTIME_PATH="$pulse" PULSE_STATE_PATH="$pulse" PULSE_SERVER="unix:$pulse/native"
  # A null sink is paced by the server's clock: it takes samples exactly as fast as a sound card would.
  # Its own home too, so that no cookie or state is written into the user's.
  HOME="$pulse" pulseaudio -n --daemonize=no --log-level=error --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
    -L "module-native-protocol-unix socket=$pulse/native auth-anonymous=1" \
    -L "module-null-sink sink_name=novira_out rate=44100 channels=2" >"$out/pulseaudio.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || fail "PulseAudio did not start (see $out/pulseaudio.log)"
  pactl set-default-sink novira_out
  python3 "$here/record.py" record novira_out.monitor "$out/sound.raw" "$out/sound.times" 2>"$out/record.log" &
  pids+=($!)
else
  # No device at all: no sound server, and a sound library configuration with no card in it.
  export PULSE_SERVER="unix:$out/no-sound-server" PULSE_RUNTIME_PATH="$out/no-sound-server.d"
  printf 'pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n' >"$out/asound.conf"
  export ALSA_CONFIG_PATH="$out/asound.conf"
fi

# ---- the client
dotnet "$client_bin" --data-dir "$data" >"$out/client.out" 2>&1 &
client_pid=$!
pids+=($client_pid)

window=""
for _ in $(seq 300); do
  window=$(xdotool search --name '^Novira$' 2>/dev/null | head -n 1)
  [ -n "$window" ] && break
  kill -0 $client_pid 2>/dev/null || fail "the client exited at start (see $out/client.out)"
  sleep 0.1
done
[ -n "$window" ] || fail "no client window after 30 s"
read -r win_w win_h < <(xdotool getwindowgeometry "$window" | awk '/Geometry/ { split($2, a, "x"); print a[1], a[2] }')

# ---- steps

# Waits until the client's log has the line (a fixed string), at least COUNT times, for at most 60 s.
wait_log() {
  local text="$1" count="${2:-1}" what="${3:-$1}" until=$((SECONDS + 60))
  while time_left && [ $SECONDS -le $until ]; do
    if [ -f "$log" ] && [ "$(grep -cF -- "$text" "$log")" -ge "$count" ]; then return 0; fi
    kill -0 $client_pid 2>/dev/null || fail "the client exited while waiting for $what"
    sleep 0.1
  done
  time_left || fail "the run took longer than its ${PLAY_SECONDS:-300} s, waiting for $what"
  fail "no $what within 60 s (no \"$text\" in $log)"
}

# Screenshots the window until the picture passes its checks (an opening screen slides in), for at most 15 s.
# shot NAME MIN_COLOURS [X Y W H RRGGBB SHARE]...
shot() {
  local name="$1"; shift
  local path="$out/$name.png" until=$((SECONDS + 15)) verdict=""
  while time_left && [ $SECONDS -le $until ]; do
    python3 "$here/shot.py" capture "$window" "$path" 2>"$out/shot.err" || fail "could not capture the window (see $out/shot.err)"
    last_shot="$path"
    if verdict=$(python3 "$here/shot.py" check "$path" "$@"); then
      echo "play: $name ok ($verdict)"
      return 0
    fi
    sleep 0.3
  done
  time_left || fail "the run took longer than its ${PLAY_SECONDS:-300} s, at $name"
  fail "$name is not the screen expected: $verdict"
}

# A click at canvas coordinates (the 1080 x 1920 canvas fills the window's portrait area). The button is held
# a little, as a finger would, so the frame loop sees it down and up.
click() {
  local x=$(($1 * win_w / 1080)) y=$(($2 * win_h / 1920))
  xdotool mousemove --window "$window" "$x" "$y"
  sleep 0.2
  xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
}

# Keys go to the focused window through the X server, as a keyboard would send them.
key() { xdotool key "$@"; }

type_text() { xdotool type --delay 80 -- "$1"; }

orange=ff9f1c white=ffffff page=f2f5fb green=22b568 red=ec4c4c grey=c3cbda

wait_log "[CLIENT] Connected to the server." 1 "the connection to the embedded back end"
shot 01-welcome 500 0.2 0.8 0.6 0.05 $orange 0.8
echo "play: sign-up"
click 540 1590
shot 02-phone-number 300 0.1 0.33 0.8 0.03 $white 0.95 0.2 0.67 0.6 0.04 $orange 0.8
phone=09120001919
click 540 1024
type_text "$phone"
key Return
wait_log "[Screen] VerificationNumberMenu.Activated" 1 "the code screen"
code=""
for _ in $(seq 100); do
  code=$(grep -F "SMS $phone " "$data/backend/sms.log" 2>/dev/null | tail -n 1 | awk '{print $3}')
  [ -n "$code" ] && break
  sleep 0.1
done
[ -n "$code" ] || fail "no code for $phone in $data/backend/sms.log"
shot 03-code 300 0.1 0.33 0.8 0.03 $white 0.95 0.2 0.73 0.6 0.04 $grey 0.8
type_text "$code"
sleep 0.5
shot 04-code-typed 300 0.1 0.33 0.8 0.03 $white 0.95 0.2 0.73 0.6 0.04 $orange 0.8
click 540 1434
wait_log "[Screen] LoginRegisterMenu.Activated" 1 "the registration screen"
shot 05-registration 300 0.1 0.33 0.8 0.03 $white 0.95 0.2 0.77 0.6 0.03 $grey 0.8
click 540 924
type_text "نیما"
click 540 1174
type_text "nima_play"
key Tab
# The name is asked about as the field is left; the button turns orange once it is free.
shot 06-registration-filled 300 0.2 0.77 0.6 0.03 $orange 0.8
key Return
wait_log "[Screen] MainMenu.Activated" 1 "the lobby"
shot 07-lobby 300 0.2 0.25 0.6 0.03 $orange 0.8 0.1 0.7 0.8 0.1 $page 0.95

echo "play: a new match"
click 540 506
wait_log "[Screen] ChooseMusicTypeMenu.Activated" 1 "the category carousel"
shot 08-category 500 0.22 0.69 0.5 0.04 $white 0.95 0.25 0.8 0.5 0.03 $orange 0.8
key Right
sleep 0.8
shot 09-category-next 500 0.22 0.69 0.5 0.04 $white 0.95
# The arrow key moved the carousel: its page dots under the cards changed.
python3 "$here/shot.py" changed "$out/08-category.png" "$out/09-category-next.png" 0.42 0.77 0.16 0.02 \
  || fail "the right arrow did not move the carousel"
key Return
wait_log "LoadingGameMenu.FillWithGameInformation" 1 "the preparing screen"
shot 10-preparing 300 0.46 0.57 0.08 0.04 $orange 0.6 0.32 0.52 0.05 0.02 1d2b4f 0.4

wait_log "[Screen] GameMenu.Activated" 1 "the round screen"
# Answers: key 1, a click on the second, key 3, a click on the fourth, key 2 (canvas centres of the four buttons).
answers=("key 1" "click 540 1212" "key 3" "click 540 1568" "key 2")
chosen=(1 2 3 4 2)
# Where each answer button shows its tick or cross (fractions of the window).
mark_top=(0 0.50 0.59 0.685 0.78)
for q in 1 2 3 4 5; do
  wait_log "GameMenu question $q opens" 1 "question $q"
  shot "$(printf '%02d' $((10 + 2 * q - 1)))-question-$q" 500 \
    0.15 0.52 0.7 0.04 $white 0.85 0.15 0.80 0.7 0.02 $white 0.85
  sleep 1
  ${answers[$((q - 1))]}
  # The chosen answer gets the green tick when right, the red cross when wrong (a time-out marks no answer).
  shot "$(printf '%02d' $((10 + 2 * q)))-answer-$q" 500 0.83 "${mark_top[${chosen[$((q - 1))]}]}" 0.08 0.075 "$green|$red" 0.2
done

wait_log "[Screen] GameResultsMenu.Activated" 1 "the results board"
# The round's review lies over the board first: its light header and the blue download buttons of the clips.
shot 21-round-review 1000 0.2 0.07 0.5 0.05 $page 0.6 0.12 0.19 0.1 0.04 2160d9 0.6
click 120 180
shot 22-results-board 300 0.1 0.6 0.8 0.2 $page 0.95 0.1 0.44 0.8 0.02 $white 0.9 0.1 0.02 0.8 0.03 4a88f2 0.3

if [ $sound -eq 1 ]; then
  grep -qF "audio on" "$log" || fail "the client found no sound device (the null sink)"
  # Let the last clip's start reach the recording before it is read.
  sleep 1
  # Each clip's own quiet start, decoded as the game decodes it (the bench is part of the solution's build).
  bench="$repo/bench/Novira.Bench/bin/Debug/net10.0/Novira.Bench.dll"
  clips=()
  for id in $(grep -oE 'GameMenu question [0-9] opens with clip [0-9]+' "$log" | awk '{print $NF}'); do
    clips+=("$repo/assets/content/clips/music_$id.mp3")
  done
  if [ -f "$bench" ]; then
    dotnet "$bench" clip-onsets "${clips[@]}" >"$out/lead-ins" 2>"$out/lead-ins.err" || echo "play: the clips' quiet starts could not be read (see $out/lead-ins.err)"
  fi
  python3 "$here/record.py" delays "$log" "$out/sound.raw" "$out/sound.times" "$out/lead-ins" || fail "a clip did not reach the sound device"
else
  grep -qF "audio silent (no device)" "$log" || fail "the client says it has a sound device where there is none"
fi
echo "play: passed in $SECONDS s; screenshots in $out"
