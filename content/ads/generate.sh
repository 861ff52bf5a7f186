#!/usr/bin/env bash
# Makes the house ads the reader serves when no ad network is configured: three banners,
# one interstitial and one rewarded-video card. Needs ImageMagick and the DejaVu fonts (Debian:
# imagemagick, fonts-dejavu-core). Run from anywhere; it writes next to itself.
set -euo pipefail
cd "$(dirname "$0")"
FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
mkdir -p banners interstitials videos

# banner NAME FROM TO TITLE SUBTITLE: a 640x100 gradient strip with a title and a line under it.
banner() {
  convert -size 640x100 "gradient:$2-$3" \
    -font "$FONT" -fill white -pointsize 34 -gravity west -annotate +24-14 "$4" \
    -pointsize 18 -fill '#FFF3C4' -annotate +26+26 "$5" \
    -strip -define png:compression-level=9 "banners/$1.png"
}

# card FOLDER NAME FROM TO TITLE LINE1 LINE2: a 540x960 portrait card with a round badge.
card() {
  convert -size 540x960 "gradient:$3-$4" \
    -fill '#FFFFFF30' -draw "circle 270,420 270,280" \
    -fill white -draw "polygon 235,360 235,480 330,420" \
    -font "$FONT" -fill white -pointsize 46 -gravity north -annotate +0+120 "$5" \
    -pointsize 28 -fill '#FFF3C4' -gravity south -annotate +0+250 "$6" \
    -pointsize 24 -fill white -annotate +0+200 "$7" \
    -strip -define png:compression-level=9 "$1/$2.png"
}

banner 01-reading-club '#7B2FF7' '#F107A3' 'Quillet Reading Club' 'A new picture book every month'
banner 02-story-time '#0F9B8E' '#3CD3AD' 'Story time tonight?' 'Narrated in English and Hindi'
banner 03-new-shelf '#F7971E' '#E8590C' 'New on the shelf' 'Three books to bring alive'
card interstitials 01-new-shelf '#1D2B64' '#5B86E5' 'New books!' 'Open a book, scan a page' 'and watch it come alive'
card videos 01-puppet-show '#8E2DE2' '#4A00E0' 'Puppet Show' 'Watch to the end' 'and earn your reward'
