#!/usr/bin/env bash
# Makes the sample media the sandbox serves under /media/: a test-pattern video with a burnt-in frame
# counter as HLS (360p, 720p, 1080p and a master playlist) and as an MP4 clip, a quiz audio clip,
# subtitle files in two languages, a four-page PDF, a SCORM 1.2 package and thumbnails.
# Usage: make-media.sh OUTPUT_DIR   (writes OUTPUT_DIR/.done when everything is in place)
set -euo pipefail
OUT="${1:?usage: make-media.sh OUTPUT_DIR}"
HERE="$(cd "$(dirname "$0")" && pwd)"
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing (apt-get install ffmpeg)" >&2; exit 1; }

FPS=30
SECONDS_LONG=12
FONT="$(fc-match -f '%{file}' 'DejaVu Sans:bold' 2>/dev/null || true)"
[ -f "$FONT" ] || FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

rm -rf "$OUT.tmp" && mkdir -p "$OUT.tmp"
T="$OUT.tmp"
FF=(ffmpeg -hide_banner -loglevel error -y)

# The frame counter is drawn large so a screenshot or a decoded frame shows which frame it is.
pattern() { # width height seconds
  local w=$1 h=$2 s=$3 size=$(( $2 / 6 ))
  printf '%s' "testsrc2=size=${w}x${h}:rate=${FPS}:duration=${s},drawtext=fontfile=${FONT}:text='%{frame_num}':start_number=0:x=(w-tw)/2:y=(h-th)/2:fontsize=${size}:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=12"
}
tone() { printf 'sine=frequency=440:sample_rate=44100:duration=%s' "$1"; }

# HLS: one-second GOPs and two-second segments in every variant, so seeks land on the same frames.
hls_variant() { # name width height bitrate
  local name=$1 w=$2 h=$3 rate=$4
  mkdir -p "$T/video/sample/$name"
  "${FF[@]}" -f lavfi -i "$(pattern "$w" "$h" "$SECONDS_LONG")" -f lavfi -i "$(tone "$SECONDS_LONG")" \
    -c:v libx264 -preset veryfast -profile:v main -pix_fmt yuv420p -b:v "$rate" -maxrate "$rate" -bufsize "$rate" \
    -g "$FPS" -keyint_min "$FPS" -sc_threshold 0 -c:a aac -b:a 96k -ac 2 -shortest \
    -f hls -hls_time 2 -hls_playlist_type vod -hls_segment_filename "$T/video/sample/$name/seg_%03d.ts" \
    "$T/video/sample/$name/index.m3u8"
}
hls_variant 360p 640 360 800k
hls_variant 720p 1280 720 2000k
hls_variant 1080p 1920 1080 4000k
cat > "$T/video/sample/master.m3u8" <<M3U
#EXTM3U
#EXT-X-VERSION:3
#EXT-X-STREAM-INF:BANDWIDTH=900000,RESOLUTION=640x360,FRAME-RATE=30.000
360p/index.m3u8
#EXT-X-STREAM-INF:BANDWIDTH=2200000,RESOLUTION=1280x720,FRAME-RATE=30.000
720p/index.m3u8
#EXT-X-STREAM-INF:BANDWIDTH=4400000,RESOLUTION=1920x1080,FRAME-RATE=30.000
1080p/index.m3u8
M3U

# The clip for help, QHSE and quiz videos: same pattern, shorter, one file, with an embedded text track.
cat > "$T/clip.srt" <<'SRT'
1
00:00:00,500 --> 00:00:03,000
Embedded caption

2
00:00:03,000 --> 00:00:05,500
Second caption
SRT
"${FF[@]}" -f lavfi -i "$(pattern 640 360 6)" -f lavfi -i "$(tone 6)" -i "$T/clip.srt" \
  -map 0:v -map 1:a -map 2:s -c:v libx264 -preset veryfast -pix_fmt yuv420p -g "$FPS" -c:a aac -b:a 96k -ac 2 \
  -c:s mov_text -metadata:s:s:0 language=eng -movflags +faststart \
  "$T/video/clip.mp4"
rm -f "$T/clip.srt"

mkdir -p "$T/audio"
"${FF[@]}" -f lavfi -i "sine=frequency=660:sample_rate=44100:duration=5" -c:a libmp3lame -b:a 96k "$T/audio/quiz.mp3"
"${FF[@]}" -f lavfi -i "sine=frequency=990:sample_rate=44100:duration=0.3" -c:a libmp3lame -b:a 96k "$T/audio/ding.mp3"

mkdir -p "$T/subtitles"
cat > "$T/subtitles/English_sample.csv" <<'CSV'
Time|Text
0|Welcome aboard.
00:00:03.5|Check the lifejacket before you sail.
0:07|Muster at the assembly station.
10|
12
CSV
cat > "$T/subtitles/Hindi_sample.csv" <<'CSV'
Time|Text
0|स्वागत है।
00:00:03.5|नौकायन से पहले लाइफजैकेट जांचें।
0:07|सभा स्थल पर एकत्र हों।
10|
12
CSV

mkdir -p "$T/pdf"
perl "$HERE/make-pdf.pl" 4 > "$T/pdf/sample.pdf"
head -c 600 "$T/pdf/sample.pdf" > "$T/pdf/broken.pdf"

mkdir -p "$T/scorm"
cp -r "$HERE/scorm/." "$T/scorm/package/"
(cd "$T/scorm/package" && rm -f ../sample.zip && { command -v zip >/dev/null && zip -qr ../sample.zip . || true; })

mkdir -p "$T/thumbnail"
"${FF[@]}" -ss 2 -i "$T/video/clip.mp4" -frames:v 1 -vf scale=320:-2 "$T/thumbnail/sample_thumb.png"
"${FF[@]}" -f lavfi -i "color=c=0x1f6f8b:size=320x180:duration=1,drawtext=fontfile=${FONT}:text='PDF':x=(w-tw)/2:y=(h-th)/2:fontsize=60:fontcolor=white" \
  -frames:v 1 "$T/thumbnail/pdf_thumb.png"
"${FF[@]}" -f lavfi -i "color=c=0x8b5e1f:size=320x180:duration=1,drawtext=fontfile=${FONT}:text='SCORM':x=(w-tw)/2:y=(h-th)/2:fontsize=60:fontcolor=white" \
  -frames:v 1 "$T/thumbnail/scorm_thumb.png"

cat > "$T/README.txt" <<TXT
video/sample/master.m3u8   HLS, ${SECONDS_LONG} s at ${FPS} fps, variants 360p 720p 1080p, frame number drawn in the middle
video/clip.mp4             6 s at ${FPS} fps, 640x360, 440 Hz tone, one English text track
audio/quiz.mp3, ding.mp3   5 s and 0.3 s tones
subtitles/*_sample.csv     cues in English and Hindi
pdf/sample.pdf             4 pages (A4, A4, Letter, A5 landscape); pdf/broken.pdf is cut short
scorm/package/             SCORM 1.2 package (imsmanifest.xml, index.html)
thumbnail/*.png            thumbnails
TXT

rm -rf "$OUT" && mv "$T" "$OUT"
touch "$OUT/.done"
echo "sample media in $OUT"
