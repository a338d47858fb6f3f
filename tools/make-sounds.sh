#!/usr/bin/env bash
# Makes the game's sound effects and its music loop from nothing but sox's synthesiser, so
# every sound we ship is our own and can be remade, changed and reviewed as text.
#
#   tools/make-sounds.sh [output-folder]     (default: src/RepairBench.Game/content/sounds)
#
# Needs sox with Ogg Vorbis support. Runs in repeatable mode (-R) and seeds bash's $RANDOM,
# so the same script gives the same files.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$here/src/RepairBench.Game/content/sounds}"
mkdir -p "$out"
tmp="$(mktemp -d)"
[ -n "${KEEP_TMP:-}" ] && echo "temporary files kept in $tmp" >&2 || trap 'rm -rf "$tmp"' EXIT
RANDOM=20240611

RATE=44100
# Intermediate files are 32-bit float so that mixing many layers never clips before the
# final gain; only the delivered files are 16-bit.
T=(-R -r "$RATE" -c 1 -e floating-point -b 32)
new() { sox "${T[@]}" -n "$@"; }
mix() { local o="$1"; shift; sox -R -m "$@" -e floating-point -b 32 "$o"; }
cat_() { local o="$1"; shift; sox -R "$@" -e floating-point -b 32 "$o"; }
# Delivered effects peak at -1 dBFS.
deliver() { sox -R "$1" -r "$RATE" -c 1 -b 16 "$out/$2" gain -n -1; }

# Semitones from A4 (440 Hz) for a note name such as C5, F#3 or Bb4.
semi() {
    local n="$1" letter="${1:0:1}" rest="${1:1}" acc=0 idx
    case "$letter" in C) idx=0;; D) idx=2;; E) idx=4;; F) idx=5;; G) idx=7;; A) idx=9;; B) idx=11;; *) echo "bad note $n" >&2; exit 1;; esac
    case "$rest" in \#*) acc=1; rest="${rest:1}";; b*) acc=-1; rest="${rest:1}";; esac
    echo $(( (rest - 4) * 12 + idx + acc - 9 ))
}

# ---- placement click: a short wooden tock -----------------------------------------------
new "$tmp/tock.wav" synth 0.07 sine 1300-700 fade l 0 0.07 0.07
new "$tmp/tick.wav" synth 0.02 pinknoise bandpass 2500 1q fade l 0 0.02 0.02 gain -6
new "$tmp/body.wav" synth 0.06 sine 320 fade l 0 0.06 0.06 gain -8
mix "$tmp/place.wav" "$tmp/tock.wav" "$tmp/tick.wav" "$tmp/body.wav"
deliver "$tmp/place.wav" place.wav

# ---- success chime: a rising bell arpeggio, C6 E6 G6 C7 --------------------------------
bell() { # file note length
    local s; s="$(semi "$2")"
    local f; f="$(awk -v s="$s" 'BEGIN { printf "%.3f", 440 * 2 ^ (s / 12) }')"
    new "$tmp/b1.wav" synth "$3" sine "$f" fade l 0.003 "$3" "$3"
    new "$tmp/b2.wav" synth "$3" sine "$(awk -v f="$f" 'BEGIN { printf "%.3f", f * 2 }')" fade l 0.002 "$3" "$3" gain -10
    new "$tmp/b3.wav" synth "$3" sine "$(awk -v f="$f" 'BEGIN { printf "%.3f", f * 3.01 }')" fade l 0.001 "$3" 0.4 gain -18
    mix "$1" "$tmp/b1.wav" "$tmp/b2.wav" "$tmp/b3.wav"
}
parts=()
i=0
for n in C6 E6 G6 C7; do
    bell "$tmp/bell$i.wav" "$n" 0.9
    sox -R "$tmp/bell$i.wav" -e floating-point -b 32 "$tmp/bellp$i.wav" pad "$(awk -v i=$i 'BEGIN { print i * 0.09 }')" "$(awk -v i=$i 'BEGIN { print (3 - i) * 0.09 }')"
    parts+=("$tmp/bellp$i.wav")
    i=$((i + 1))
done
mix "$tmp/chime.wav" "${parts[@]}"
sox -R "$tmp/chime.wav" -e floating-point -b 32 "$tmp/chime2.wav" pad 0 0.4 reverb 35 50 60 fade t 0 1.55 0.4
deliver "$tmp/chime2.wav" success.wav

# ---- applause: a dozen clappers, each clapping at its own pace -------------------------
for v in 0 1 2 3; do
    centre=$((900 + v * 450))
    new "$tmp/clap$v.wav" synth 0.035 pinknoise bandpass "$centre" 0.9q fade l 0.0008 0.035 0.033
done
clappers=()
for c in $(seq 1 12); do
    seq_files=()
    # A random lead-in of up to one clap so that the clappers do not start together.
    # ($RANDOM is read outside command substitutions: a subshell reseeds it.)
    r=$((RANDOM % 240 + 5))
    lead="$(awk -v r=$r 'BEGIN { printf "%.3f", r / 1000 }')"
    new "$tmp/lead$c.wav" trim 0 "$lead"
    seq_files+=("$tmp/lead$c.wav")
    pace=$((210 + RANDOM % 70))              # ms between claps, 3.5 to 4.8 claps a second
    for k in $(seq 1 16); do
        gap_ms=$((pace - 35 + RANDOM % 60 - 30))
        v=$((RANDOM % 4))
        r=$((RANDOM % 100))
        amp=$(awk -v r=$r 'BEGIN { printf "%.2f", 0.45 + r / 180 }')
        f="$tmp/c${c}_$k.wav"
        sox -R -v "$amp" "$tmp/clap$v.wav" -e floating-point -b 32 "$f" pad 0 "$(awk -v g="$gap_ms" 'BEGIN { printf "%.3f", g / 1000 }')"
        seq_files+=("$f")
    done
    cat_ "$tmp/clapper$c.wav" "${seq_files[@]}"
    sox -R "$tmp/clapper$c.wav" -e floating-point -b 32 "$tmp/clapper${c}t.wav" trim 0 3.2
    clappers+=("$tmp/clapper${c}t.wav")
done
mix "$tmp/applause.wav" "${clappers[@]}"
sox -R "$tmp/applause.wav" -e floating-point -b 32 "$tmp/applause2.wav" reverb 25 40 50 fade h 0.12 3.2 1.3
deliver "$tmp/applause2.wav" applause.wav

# ---- failure: a small crowd going "aww", pitch sinking ---------------------------------
voices=()
for v in 1 2 3 4 5; do
    f0=$((300 + RANDOM % 90))
    f1=$(awk -v f="$f0" 'BEGIN { printf "%d", f * 0.68 }')
    new "$tmp/aw$v.wav" synth 1.4 sawtooth "$f0-$f1" \
        equalizer 650 1.4q 12 equalizer 1100 2q 6 lowpass 2400 \
        fade h "0.1$v" 1.4 0.7 gain -6
    voices+=("$tmp/aw$v.wav")
done
mix "$tmp/aww.wav" "${voices[@]}"
sox -R "$tmp/aww.wav" -e floating-point -b 32 "$tmp/aww2.wav" pad 0 0.3 chorus 0.6 0.8 40 0.4 0.3 2 -t reverb 30 fade t 0 1.7 0.4
deliver "$tmp/aww2.wav" fail.wav

# ---- hammer hit: a dull thud, a knock and a faint metal ping ---------------------------
new "$tmp/h1.wav" synth 0.25 sine 150-55 fade l 0 0.25 0.24
new "$tmp/h2.wav" synth 0.06 brownnoise lowpass 1800 fade l 0 0.06 0.06 gain 4
new "$tmp/h3.wav" synth 0.3 sine 2637 fade l 0 0.3 0.3 gain -16
mix "$tmp/hammer.wav" "$tmp/h1.wav" "$tmp/h2.wav" "$tmp/h3.wav"
deliver "$tmp/hammer.wav" hammer.wav

# ---- wrench turn: a ratchet, eight quick clicks and a slight ring ----------------------
ratchet=()
new "$tmp/rclick.wav" synth 0.012 whitenoise gain -10 highpass 2000 bandpass 3600 1.5q fade l 0 0.012 0.012
for k in $(seq 1 8); do
    f="$tmp/r$k.wav"
    sox -R -v "$(awk -v k=$k 'BEGIN { printf "%.2f", 0.7 + (k % 3) * 0.12 }')" "$tmp/rclick.wav" -e floating-point -b 32 "$f" pad 0 0.041
    ratchet+=("$f")
done
cat_ "$tmp/ratchet.wav" "${ratchet[@]}"
new "$tmp/ring.wav" synth 0.45 sine 1750 fade l 0 0.45 0.45 gain -22
sox -R "$tmp/ratchet.wav" -e floating-point -b 32 "$tmp/ratchet2.wav" pad 0 0.1
mix "$tmp/wrench.wav" "$tmp/ratchet2.wav" "$tmp/ring.wav"
deliver "$tmp/wrench.wav" wrench.wav

# ---- screw whirr: a small motor winding up ---------------------------------------------
new "$tmp/m1.wav" synth 0.9 sawtooth 130-250 gain -6 lowpass 1600 tremolo 32 45 fade h 0.06 0.9 0.25
new "$tmp/m2.wav" synth 0.9 pinknoise bandpass 3000 2q tremolo 32 60 fade h 0.06 0.9 0.25 gain -14
mix "$tmp/screw.wav" "$tmp/m1.wav" "$tmp/m2.wav"
deliver "$tmp/screw.wav" screw.wav

# ---- ball pop: a quick upward blip with a snap ------------------------------------------
new "$tmp/p1.wav" synth 0.09 sine 260-1150 fade l 0.002 0.09 0.08
new "$tmp/p2.wav" synth 0.006 whitenoise gain -8 highpass 1500 fade l 0 0.006 0.006 gain 4
sox -R "$tmp/p2.wav" -e floating-point -b 32 "$tmp/p2p.wav" pad 0 0.084
mix "$tmp/pop.wav" "$tmp/p1.wav" "$tmp/p2p.wav"
deliver "$tmp/pop.wav" pop.wav

# ---- music: 8 bars at 120 bpm in C major, 16 s, looping seamlessly ----------------------
# Every layer is a row of eighth-note slots (0.25 s = 11025 samples, so slots add up to the
# exact loop length). A note is cut and faded at the end of its slots; the reverb is applied
# to two copies back to back and the second copy kept, so the tail of the last bar is heard
# over the first one when the loop comes round.
SLOT=0.25
note() { # file type note slots volume-dB [release]
    local len; len="$(awk -v n="$4" -v s="$SLOT" 'BEGIN { print n * s }')"
    local rel="${6:-0.9}"
    new "$1" synth "$len" "$2" "%$(semi "$3")" fade h 0.006 "$len" "$(awk -v l="$len" -v r="$rel" 'BEGIN { print l * r }')" gain "$5"
}
rest() { new "$1" trim 0 "$(awk -v n="$2" -v s="$SLOT" 'BEGIN { print n * s }')"; }

# Builds a layer from "NOTE:slots" tokens ("-:slots" is a rest) with one instrument.
layer() { # out type volume-dB release tokens...
    local o="$1" type="$2" vol="$3" rel="$4"; shift 4
    local files=() k=0
    for tok in "$@"; do
        local n="${tok%%:*}" s="${tok##*:}"
        [ "$n" = "$tok" ] && s=1
        local f="$tmp/l_$(basename "$o" .wav)_$k.wav"
        if [ "$n" = "-" ]; then rest "$f" "$s"; else note "$f" "$type" "$n" "$s" "$vol" "$rel"; fi
        files+=("$f")
        k=$((k + 1))
    done
    cat_ "$o" "${files[@]}"
}

melody=(
    C5 E5 G5 E5 C6:2 G5:2
    A5:2 E5 A5 C6:2 A5:2
    F5 A5 C6 A5 F5:2 E5 F5
    G5:3 D5 B4:2 D5:2
    E5 G5 C6 G5 E5:2 C5:2
    C5 E5 A5 E5 C6:2 B5 A5
    D5 F5 A5 F5 D6:2 C6 A5
    B5:2 G5:2 D5 F5 G5 B4
)
layer "$tmp/lead.wav" triangle -9 0.85 "${melody[@]}"
layer "$tmp/lead2.wav" square -27 0.6 "${melody[@]}"

roots=(C3 A2 F2 G2 C3 A2 D3 G2)
fifths=(G3 E3 C3 D3 G3 E3 A3 D3)
uppers=(C4 A3 F3 G3 C4 A3 D4 G3)
bass=()
for b in 0 1 2 3 4 5 6 7; do
    bass+=("${roots[$b]}:2" "${roots[$b]}" "${fifths[$b]}" "${roots[$b]}:2" "${uppers[$b]}" "${fifths[$b]}")
done
layer "$tmp/bass.wav" pluck -4 0.8 "${bass[@]}"

# Off-beat chord stabs: three plucked notes on each "and".
chords=("C4 E4 G4" "C4 E4 A4" "C4 F4 A4" "B3 D4 G4" "C4 E4 G4" "C4 E4 A4" "D4 F4 A4" "B3 D4 G4")
stabs=()
for b in 0 1 2 3 4 5 6 7; do
    read -r n1 n2 n3 <<<"${chords[$b]}"
    note "$tmp/s1.wav" pluck "$n1" 1 -8 0.5
    note "$tmp/s2.wav" pluck "$n2" 1 -8 0.5
    note "$tmp/s3.wav" pluck "$n3" 1 -8 0.5
    mix "$tmp/stab$b.wav" "$tmp/s1.wav" "$tmp/s2.wav" "$tmp/s3.wav"
    rest "$tmp/r1.wav" 1
    for s in 0 1 2 3; do stabs+=("$tmp/r1.wav" "$tmp/stab$b.wav"); done
done
cat_ "$tmp/stabs.wav" "${stabs[@]}"

# Drums: kick on 1 and 3, a clap on 2 and 4, a closed hat on every off-beat.
new "$tmp/kick.wav" synth $SLOT sine 130-45 fade l 0 $SLOT 0.22 gain -1
new "$tmp/snare.wav" synth $SLOT pinknoise bandpass 1800 0.8q fade l 0.001 $SLOT 0.2 gain -5
new "$tmp/hat.wav" synth $SLOT whitenoise gain -17 highpass 7000 fade l 0 $SLOT 0.24
rest "$tmp/quiet.wav" 1
kit=()
for bar in $(seq 1 8); do
    kit+=("$tmp/kick.wav" "$tmp/hat.wav" "$tmp/snare.wav" "$tmp/hat.wav" "$tmp/kick.wav" "$tmp/hat.wav" "$tmp/snare.wav" "$tmp/hat.wav")
done
cat_ "$tmp/drums.wav" "${kit[@]}"

sox -R -m -v 0.3 "$tmp/lead.wav" -v 0.3 "$tmp/lead2.wav" -v 0.3 "$tmp/bass.wav" -v 0.24 "$tmp/stabs.wav" -v 0.27 "$tmp/drums.wav" \
    -e floating-point -b 32 "$tmp/loop.wav"
cat_ "$tmp/loop2.wav" "$tmp/loop.wav" "$tmp/loop.wav"
sox -R "$tmp/loop2.wav" -e floating-point -b 32 "$tmp/loop3.wav" reverb 30 50 40 trim 705600s 705600s
sox -R "$tmp/loop3.wav" -C 5 "$out/music.ogg" gain -n -3

# ---- feedback cues: short, quiet, and each unlike the others ---------------------------
# grab: a soft rising pluck as a part leaves the table.
new "$tmp/g1.wav" synth 0.09 sine 520-880 fade l 0.004 0.09 0.07
new "$tmp/g2.wav" synth 0.05 pinknoise bandpass 3200 2q fade l 0 0.05 0.05 gain -14
mix "$tmp/grab.wav" "$tmp/g1.wav" "$tmp/g2.wav"
deliver "$tmp/grab.wav" grab.wav

# drop: a soft low thud where a part is put down away from any slot.
new "$tmp/d1.wav" synth 0.12 sine 190-110 fade l 0.002 0.12 0.11
new "$tmp/d2.wav" synth 0.04 brownnoise lowpass 900 fade l 0 0.04 0.04 gain -8
mix "$tmp/drop.wav" "$tmp/d1.wav" "$tmp/d2.wav"
deliver "$tmp/drop.wav" drop.wav

# wrong: a dull double bonk, falling, for a part dropped on a slot that is not its own.
new "$tmp/w1.wav" synth 0.1 square 180-150 gain -9 lowpass 700 fade l 0.002 0.1 0.08 pad 0 0.15
new "$tmp/w2.wav" synth 0.14 square 150-120 gain -9 lowpass 600 fade l 0.002 0.14 0.12 pad 0.11 0
mix "$tmp/wrong.wav" "$tmp/w1.wav" "$tmp/w2.wav"
deliver "$tmp/wrong.wav" wrong.wav

# hover: a faint high blip when a held part comes over the slot that takes it.
new "$tmp/hv.wav" synth 0.06 sine 1760 fade l 0.003 0.06 0.05 gain -4
deliver "$tmp/hv.wav" hover.wav

# click: a crisp button press.
new "$tmp/c1.wav" synth 0.025 sine 2400-1400 fade l 0 0.025 0.024
new "$tmp/c2.wav" synth 0.012 whitenoise gain -6 highpass 3000 fade l 0 0.012 0.012 gain -10
mix "$tmp/click.wav" "$tmp/c1.wav" "$tmp/c2.wav"
deliver "$tmp/click.wav" click.wav

# tick: the clock's last seconds, a dry wooden tick.
new "$tmp/t1.wav" synth 0.03 sine 1900 fade l 0 0.03 0.028
new "$tmp/t2.wav" synth 0.015 pinknoise bandpass 4000 1q fade l 0 0.015 0.015 gain -6
mix "$tmp/tickc.wav" "$tmp/t1.wav" "$tmp/t2.wav"
deliver "$tmp/tickc.wav" tick.wav

# whoosh: the device springs to life at a win.
new "$tmp/wh.wav" synth 0.45 pinknoise bandpass 1500 1.5q fade h 0.12 0.45 0.25
deliver "$tmp/wh.wav" whoosh.wav

# hum: a repaired motor running up, a low buzz that rises and settles.
new "$tmp/hm1.wav" synth 0.9 sawtooth 70-110 gain -14 lowpass 600 fade l 0.08 0.9 0.3
new "$tmp/hm2.wav" synth 0.9 sine 140-220 gain -12 fade l 0.08 0.9 0.3
mix "$tmp/hum.wav" "$tmp/hm1.wav" "$tmp/hm2.wav"
deliver "$tmp/hum.wav" hum.wav

# chime: a light or a screen comes on, two soft bell notes a fifth apart.
new "$tmp/ch1.wav" synth 0.5 sine 1318 fade l 0.003 0.5 0.45 gain -8 pad 0 0.1
new "$tmp/ch2.wav" synth 0.5 sine 1976 fade l 0.003 0.5 0.45 gain -10 pad 0.1 0
mix "$tmp/chime.wav" "$tmp/ch1.wav" "$tmp/ch2.wav"
deliver "$tmp/chime.wav" chime.wav

for f in place success applause fail hammer wrench screw pop grab drop wrong hover click tick whoosh hum chime; do
    printf '%-12s %s s\n' "$f.wav" "$(soxi -D "$out/$f.wav")"
done
printf '%-12s %s s\n' "music.ogg" "$(soxi -D "$out/music.ogg")"
