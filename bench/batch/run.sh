#!/usr/bin/env bash
# Edits rendered many at once. First the peak memory of one export (the program and its ffmpeg
# together, sampled every 0.1 s) at each video size, the figure the default --jobs is worked out
# from (edit/ExportJobLimit.cs). Then a batch of 12 edits, two of them broken, with --jobs 4:
# the 10 videos and 2 error lines, its wall time against the same 12 edits rendered one after
# another, the batch's peak memory (every process of it), and a second run that skips all 10.
#   JOBS=4 PHOTOS=5 SIZE=720x1280 bench/batch/run.sh
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
jobs="${JOBS:-4}"
photos="${PHOTOS:-5}"
size="${SIZE:-720x1280}"
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
export XDG_STATE_HOME="$work/state"

# Peak resident memory of a process and all its descendants, in MB, while it runs.
tree_peak() {
    local root=$1 peak=0 now
    while kill -0 "$root" 2>/dev/null; do
        now=$(ps -e -o pid=,ppid=,rss= | awk -v root="$root" '
            { parent[$1] = $2; rss[$1] = $3 }
            END { for (p in rss) { q = p; while (q != "" && q != 0 && q != root) q = parent[q]; if (q == root) sum += rss[p] } print int(sum / 1024) }')
        [ "$now" -gt "$peak" ] && peak=$now
        sleep 0.1
    done
    echo "$peak"
}

for i in $(seq 10); do
    ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=4000x3000:rate=1,hue=h=$((i * 36)),noise=alls=12:allf=t" -frames:v 1 -q:v 3 "$work/p$i.jpg"
done
ffmpeg -loglevel error -y -f lavfi -i "aevalsrc='0.6*sin(2*PI*60*t)*exp(-30*mod(t,0.5))+0.2*sin(2*PI*440*t)*exp(-8*mod(t+0.25,0.5))':s=44100:d=60" -ac 2 "$work/track.wav"

edit() { # NAME EFFECT THEME SIZE PHOTO...
    local name=$1 effect=$2 theme=$3 esize=$4; shift 4
    local list; list=$(printf '"%s",' "$@"); list="[${list%,}]"
    cat > "$work/$name.json" <<JSON
{ "version": 2, "photos": $list, "theme": "$theme", "type": "transition",
  "track": { "location": "$work/track.wav", "start": "auto" }, "effect": $effect, "text": "$name",
  "beatSlider": 4, "particleSlider": 1.5, "framing": "cover", "beatCuts": null, "zoom": 5, "size": "$esize" }
JSON
}

echo "$(nproc) cores, $(free -g | awk '/^Mem/ { print $7 }') GB available; load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "peak memory of one export, 10 photos of 12 MP (the program and ffmpeg):"
for s in 360x640 720x1280 1080x1920; do
    edit "peak-$s" '"fire"' "Water Dissolve" "$s" "$work"/p{1..10}.jpg
    dotnet "$app" render "$work/peak-$s.json" >/dev/null 2>&1 &
    echo "  $s: $(tree_peak $!) MB"
    wait $! || echo "  ($s failed)"
done

themes=("Simple Fade" "Line CutOff" "Water Dissolve" "Dotted CutOff" "Tiny Dissolve" "UpDown CutOff")
effects=('"fire"' null '"sepia"' '"heat"' null '"gold"')
mkdir -p "$work/batch"
names=()
for i in $(seq 12); do
    n=$(printf 'edit%02d' "$i")
    names+=("$work/batch/$n.json")
    shots=()
    for k in $(seq "$photos"); do shots+=("$work/p$(( (i + k) % 10 + 1 )).jpg"); done
    edit "batch/$n" "${effects[$((i % 6))]}" "${themes[$((i % 6))]}" "$size" "${shots[@]}"
done
# Two broken: a photo that is not there, and a slider out of its range.
sed -i "s|$work/p[0-9]*.jpg\"\]|$work/missing.jpg\"]|" "$work/batch/edit04.json"
sed -i 's|"beatSlider": 4|"beatSlider": 40|' "$work/batch/edit09.json"

load() { cut -d' ' -f1 /proc/loadavg; }
echo "the same 12 edits one after another (--jobs 1), each its own render (load $(load) at the start):"
start=$(date +%s.%N)
for e in "${names[@]}"; do dotnet "$app" render --force "$e" --out "$work/one/" >/dev/null 2>&1 || true; done
one=$(echo "$(date +%s.%N) - $start" | bc)
echo "  $one s (load $(load) at the end)"

echo "the batch, --jobs $jobs (load $(load) at the start):"
start=$(date +%s.%N)
dotnet "$app" render "${names[@]}" --jobs "$jobs" --out "$work/out" >"$work/lines" 2>"$work/err" &
peak=$(tree_peak $!)
wait $! || true
batch=$(echo "$(date +%s.%N) - $start" | bc)
echo "  $batch s ($(echo "scale=2; $one / $batch" | bc)x faster), peak memory of the whole batch $peak MB (load $(load) at the end)"
echo "  $(grep -c '"video"' "$work/lines") videos, $(grep -c '"error"' "$work/lines") error lines:"
grep '"error"' "$work/lines" | sed 's/^/    /'
start=$(date +%s.%N)
dotnet "$app" render "${names[@]}" --jobs "$jobs" --out "$work/out" >"$work/again" 2>/dev/null || true
echo "run again: $(grep -c '"skipped":true' "$work/again") skipped in $(echo "$(date +%s.%N) - $start" | bc) s"
