#!/bin/sh
# Remakes intro.mp4: three seconds of the game's title over a moving road, drawn by ffmpeg, with a soft chord.
set -e
cd "$(dirname "$0")"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
ffmpeg -y -v error \
  -f lavfi -i "color=c=0x1b2433:s=320x180:r=25:d=3" \
  -f lavfi -i "sine=f=220:d=3,volume=0.25" -f lavfi -i "sine=f=330:d=3,volume=0.15" \
  -filter_complex "[0:v]drawbox=x=0:y=120:w=320:h=60:color=0x33363d:t=fill,\
drawbox=x='mod(-t*160,80)':y=148:w=40:h=4:color=0xf2eed2:t=fill,\
drawbox=x='mod(-t*160,80)+80':y=148:w=40:h=4:color=0xf2eed2:t=fill,\
drawbox=x='mod(-t*160,80)+160':y=148:w=40:h=4:color=0xf2eed2:t=fill,\
drawbox=x='mod(-t*160,80)+240':y=148:w=40:h=4:color=0xf2eed2:t=fill,\
drawbox=x='mod(-t*160,80)+320':y=148:w=40:h=4:color=0xf2eed2:t=fill,\
drawtext=fontfile=$font:text='City Roads':fontcolor=white:fontsize=34:x=(w-tw)/2:y=50:alpha='min(1,t)',\
fade=t=out:st=2.5:d=0.5[v];[1:a][2:a]amix=inputs=2,afade=t=out:st=2.4:d=0.6[a]" \
  -map "[v]" -map "[a]" -c:v libx264 -preset veryslow -crf 34 -pix_fmt yuv420p -c:a aac -b:a 24k -ac 2 -movflags +faststart intro.mp4
