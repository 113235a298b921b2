#!/usr/bin/env python3
"""Draws the shipped promotion banners (480x360 PNG) with ImageMagick: python3 assets/promo/make-banners.py

Each banner: a sky gradient with a glowing sun, rolling ground, a scene motif, the app's name and
line, an "AD" badge, a rating chip and a call to action.
"""
import os
import subprocess

BOLD, REG = "DejaVu-Sans-Bold", "DejaVu-Sans"
HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "banners")


def truck(x, y, colour):
    """A truck: body, cab, window and two wheels; (x, y) is the body's bottom left."""
    return [
        "-fill", colour, "-draw", f"roundrectangle {x},{y - 46} {x + 110},{y} 6,6",
        "-draw", f"roundrectangle {x + 110},{y - 70} {x + 158},{y} 8,8",
        "-fill", "#BFE3FF", "-draw", f"rectangle {x + 120},{y - 62} {x + 150},{y - 40}",
        "-fill", "#1B1F27", "-draw", f"circle {x + 30},{y} {x + 30},{y + 20}", "-draw", f"circle {x + 130},{y} {x + 130},{y + 20}",
        "-fill", "#9AA3B2", "-draw", f"circle {x + 30},{y} {x + 30},{y + 8}", "-draw", f"circle {x + 130},{y} {x + 130},{y + 8}",
    ]


def banner(name, top, bottom, ground, accent, title1, title2, tagline, rating, motif):
    args = ["convert", "-size", "480x360", f"gradient:{top}-{bottom}",
            "-fill", "#FFFFFF30", "-draw", "circle 380,110 380,40",
            "-fill", "#FFFFFF55", "-draw", "circle 380,110 380,72",
            "-fill", ground, "-draw", "path 'M 0,268 C 90,220 170,250 250,236 C 330,222 400,200 480,214 L 480,360 L 0,360 Z'",
            *motif,
            "-fill", "#0000004D", "-draw", "rectangle 0,0 480,164",
            "-font", BOLD, "-pointsize", "40",
            "-fill", "#00000080", "-annotate", "+25+60", title1, "-fill", "white", "-annotate", "+23+57", title1,
            "-fill", "#00000080", "-annotate", "+25+104", title2, "-fill", accent, "-annotate", "+23+101", title2,
            "-font", REG, "-pointsize", "17", "-fill", "#F4F6FA", "-annotate", "+24+142", tagline,
            "-fill", "#FFC53D", "-draw", "roundrectangle 412,14 462,40 8,8",
            "-font", BOLD, "-pointsize", "17", "-fill", "#1B1F27", "-annotate", "+423+34", "AD",
            "-fill", "#0E131CCC", "-draw", "roundrectangle 18,302 208,344 21,21",
            "-font", BOLD, "-pointsize", "18", "-fill", "#FFC53D", "-annotate", "+34+330", "★★★★★",
            "-font", REG, "-fill", "white", "-annotate", "+152+330", rating,
            "-fill", "#00000066", "-draw", "roundrectangle 264,300 464,352 26,26",
            "-fill", accent, "-draw", "roundrectangle 262,296 462,348 26,26",
            "-font", BOLD, "-pointsize", "22", "-fill", "#10141C", "-annotate", "+290+330", "GET IT FREE",
            "-strip", os.path.join(HERE, name)]
    subprocess.run(args, check=True)


os.makedirs(HERE, exist_ok=True)
banner("dunerally.png", "#F6B35C", "#E2603A", "#C98A4B", "#FFD36B", "DUNE RALLY", "KINGS",
       "Race the desert. Jump every dune.", "4.7", truck(160, 262, "#D9472B"))
banner("harborcrane.png", "#5FA8E0", "#1F4F86", "#2E3A48", "#7FD1FF", "HARBOR", "CRANE SIM",
       "Stack containers before the tide turns.", "4.6",
       ["-fill", "#F5A524", "-draw", "rectangle 300,170 312,262", "-draw", "rectangle 200,170 420,182",
        "-fill", "#DADDE2", "-draw", "line 250,182 250,206", "-fill", "#3B82C4", "-draw", "rectangle 228,206 276,236",
        "-fill", "#D9473B", "-draw", "rectangle 40,226 130,262", "-fill", "#3FAE5A", "-draw", "rectangle 130,226 220,262",
        "-fill", "#F5A524", "-draw", "rectangle 85,192 175,226"])
banner("snowplow.png", "#BFD8F2", "#5E7FAF", "#F4F8FF", "#FF8A5C", "SNOWPLOW", "RESCUE",
       "Clear the pass. Save the village.", "4.8",
       [*truck(150, 272, "#F07A2B"), "-fill", "#FFFFFF", "-draw", "circle 60,200 60,196", "-draw", "circle 430,250 430,246",
        "-draw", "circle 330,226 330,223", "-fill", "#9AA3B2", "-draw", "polygon 118,272 150,236 150,272"])
banner("skyfarm.png", "#9FE0A8", "#3E9B5A", "#5E9B35", "#FFE06B", "SKY TRACTOR", "FARM",
       "Grow, harvest and fly your fields.", "4.5",
       ["-fill", "#E9C46A", "-draw", "rectangle 0,290 480,360", *truck(170, 276, "#3FAE5A")])
banner("busroute.png", "#FFCF8A", "#C2572B", "#6B4A3A", "#FFB84D", "BUS ROUTE", "HILLS",
       "Every stop on time, every hairpin.", "4.4",
       ["-fill", "#F5C518", "-draw", "roundrectangle 140,196 330,262 10,10", "-fill", "#BFE3FF", "-draw", "rectangle 152,206 318,228",
        "-fill", "#1B1F27", "-draw", "circle 180,262 180,280", "-draw", "circle 292,262 292,280"])
banner("towtruck.png", "#7B6CF0", "#2A1E4A", "#1E1621", "#FF6BD6", "TOW TRUCK", "CITY",
       "Night shifts. Big hooks. No wreck left behind.", "4.6",
       ["-fill", "#3A4658", "-draw", "rectangle 30,176 90,262", "-draw", "rectangle 380,186 440,262",
        "-fill", "#FFE6A0", "-draw", "rectangle 44,190 52,200", "-draw", "rectangle 66,214 74,224", "-draw", "rectangle 394,200 402,210",
        *truck(150, 262, "#B8324B"), "-stroke", "#DADDE2", "-strokewidth", "5", "-draw", "line 160,216 116,186",
        "-draw", "line 116,186 116,232", "-stroke", "none"])
