#!/usr/bin/env python3
"""Writes the game's SVG pictures under content/art and the atlas manifest art.json.

The pictures share one style: flat shapes with soft vertical gradients, rounded corners and an outline a shade
darker than the fill. Each world has a palette (PALETTES); world art is measured in world units, interface art in
canvas units of the 1920x1080 reference canvas. Run it from anywhere: python3 content/art/make_art.py
The SVG files it writes are plain text and may be edited by hand afterwards; running it again overwrites them.
"""
import json
import math
import os

ART = os.path.dirname(os.path.abspath(__file__))

# name, blob/platform colour (worldColor), tile base, tile grout, soft block (roundedPlaformColor),
# backdrop top, backdrop bottom, backdrop shapes, dressing accent
PALETTES = [
    dict(name="Blossom", world="#FF8FB8", tile="#5B4C9A", grout="#3E3270", soft="#6FD8C0",
         sky_top="#FFF1E6", sky_bottom="#F1DDF6", hills="#E7C6EE", accent="#FFD36B"),
    dict(name="Grove", world="#A6E05A", tile="#6A4A34", grout="#48301F", soft="#74C6F2",
         sky_top="#EAF8FF", sky_bottom="#DDF3D2", hills="#BFE3A8", accent="#FF8FB8"),
    dict(name="Frost", world="#7CD3FF", tile="#3F5687", grout="#2B3C63", soft="#FF9FD0",
         sky_top="#F4FAFF", sky_bottom="#D9E8F8", hills="#C3D8F0", accent="#FFFFFF"),
    # Dusk is the dark world: a night sky, and stones light enough to stand out against it.
    dict(name="Dusk", world="#CFA3FF", tile="#8270C8", grout="#3A2F6E", soft="#B8F060",
         sky_top="#14172F", sky_bottom="#3A2E66", hills="#2A2352", accent="#FFE3A1"),
    dict(name="Ember", world="#FFB84D", tile="#6B3332", grout="#4A201F", soft="#6CC8FF",
         sky_top="#FFF3D9", sky_bottom="#FFC9A3", hills="#F4A98A", accent="#FF6F59"),
]

# The eleven blob skins: name, pattern, trail colour. The blob's texture is multiplied by the world colour, so
# the pictures are light greys: the world gives the hue, the skin gives the pattern.
SKINS = [
    ("Classic", "plain", "#FFFFFF"),
    ("Freckles", "freckles", "#FFE3F0"),
    ("Stripes", "stripes", "#D6F5FF"),
    ("Polka", "polka", "#FFF2B3"),
    ("Starry", "stars", "#E8DDFF"),
    ("Zigzag", "zigzag", "#C9FFD9"),
    ("Bubbles", "bubbles", "#BFF0FF"),
    ("Heart", "heart", "#FFC2D6"),
    ("Tiger", "tiger", "#FFD9A8"),
    ("Glow", "glow", "#FFF7C2"),
    ("Cloud", "cloud", "#F2F2FF"),
]

OUTLINE = "#2B2233"


def shade(hex_colour, k):
    """k < 1 darkens toward black, k > 1 lightens toward white."""
    h = hex_colour.lstrip("#")
    r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
    if k <= 1:
        r, g, b = (int(c * k) for c in (r, g, b))
    else:
        t = min(1.0, k - 1)
        r, g, b = (int(c + (255 - c) * t) for c in (r, g, b))
    return "#%02X%02X%02X" % (r, g, b)


def svg(w, h, body, defs="", size=None):
    """A picture drawn on a w x h view; size, when given, is the size it is shown at (its units), so an interface
    piece can be made exactly as large as the element that shows it and be copied without resampling."""
    d = f"  <defs>\n{defs}  </defs>\n" if defs else ""
    sw, sh = size or (w, h)
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{sw}" height="{sh}" viewBox="0 0 {w} {h}">\n'
            f"{d}{body}</svg>\n")


def vgrad(gid, top, bottom, mid=None):
    stops = f'      <stop offset="0" stop-color="{top}"/>\n'
    if mid:
        stops += f'      <stop offset="0.5" stop-color="{mid}"/>\n'
    stops += f'      <stop offset="1" stop-color="{bottom}"/>\n'
    return f'    <linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1">\n{stops}    </linearGradient>\n'


def rgrad(gid, inner, outer, inner_opacity=1, outer_opacity=1):
    return (f'    <radialGradient id="{gid}" cx="0.5" cy="0.5" r="0.5">\n'
            f'      <stop offset="0" stop-color="{inner}" stop-opacity="{inner_opacity}"/>\n'
            f'      <stop offset="1" stop-color="{outer}" stop-opacity="{outer_opacity}"/>\n'
            f'    </radialGradient>\n')


def body_shape(tag, fill, stroke=None, sw=4, extra=""):
    s = f' stroke="{stroke}" stroke-width="{sw}" stroke-linejoin="round"' if stroke else ""
    return f"  <{tag} fill=\"{fill}\"{s}{extra}/>\n"


def write(rel, text):
    path = os.path.join(ART, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return rel


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
    return " ".join(pts)


# ---------------------------------------------------------------- world art (world units)

def level_art():
    out = {}
    gold, gold_dark = "#FFD34D", "#C98A12"
    # Collectible: a crystal heart-seed, and its glow.
    # Collectible: a golden crystal heart-seed (the essence, its glow, its carrier and its HUD slot share the gold).
    out["collectible"] = write("level/collectible.svg", svg(64, 64,
        body_shape('path d="M32 4 L56 24 L32 60 L8 24 Z"', "url(#g)", "#B0700C", 4)
        + body_shape('path d="M32 4 L44 24 L32 60 L20 24 Z"', "#FFFFFF", extra=' fill-opacity="0.4"')
        + body_shape('path d="M8 24 L56 24"', "none", "#B0700C", 3),
        vgrad("g", "#FFF8D6", "#FFB629")))
    out["collectible-glow"] = write("fx/collectible-glow.svg", svg(160, 160,
        '  <circle cx="80" cy="80" r="80" fill="url(#g)"/>\n', rgrad("g", "#FFF6C9", "#FFD36B", 0.9, 0)))
    out["life-giver"] = write("level/life-giver.svg", svg(56, 56,
        '  <ellipse cx="16" cy="22" rx="14" ry="9" fill="#FFFFFF" fill-opacity="0.85" stroke="#9FD3E8" stroke-width="2"/>\n'
        '  <ellipse cx="40" cy="22" rx="14" ry="9" fill="#FFFFFF" fill-opacity="0.85" stroke="#9FD3E8" stroke-width="2"/>\n'
        + body_shape('circle cx="28" cy="34" r="16"', "url(#g)", "#C98A12", 3)
        + '  <circle cx="23" cy="31" r="3" fill="#2B2233"/>\n  <circle cx="33" cy="31" r="3" fill="#2B2233"/>\n',
        vgrad("g", "#FFF2B8", "#FFC43D")))
    out["coin"] = write("level/coin.svg", svg(40, 40,
        body_shape('polygon points="20,2 36,14 30,38 10,38 4,14"', "url(#g)", "#2F7FA8", 3)
        + '  <polygon points="20,8 28,15 20,32 12,15" fill="#FFFFFF" fill-opacity="0.45"/>\n',
        vgrad("g", "#C9F4FF", "#4DB8E8")))
    out["portal"] = write("level/portal.svg", svg(160, 160,
        '  <circle cx="80" cy="80" r="74" fill="url(#r)"/>\n'
        + '  <circle cx="80" cy="80" r="62" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-opacity="0.85"/>\n'
        + '  <circle cx="80" cy="80" r="70" fill="none" stroke="#6B3FA0" stroke-width="5"/>\n'
        + '  <circle cx="80" cy="80" r="40" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-opacity="0.5" stroke-dasharray="18 12"/>\n',
        rgrad("r", "#FFFFFF", "#B58CFF", 0.9, 0.9)))
    out["door"] = write("level/door.svg", svg(60, 240,
        body_shape('rect x="4" y="4" width="52" height="232" rx="14"', "url(#g)", "#3E3270", 4)
        + "".join(f'  <rect x="14" y="{y}" width="32" height="34" rx="8" fill="#FFFFFF" fill-opacity="0.25"/>\n' for y in (20, 70, 120, 170))
        + '  <circle cx="30" cy="118" r="7" fill="#FFD34D" stroke="#C98A12" stroke-width="2"/>\n',
        vgrad("g", "#9B8BE0", "#5B4C9A")))
    out["door-switch"] = write("level/door-switch.svg", svg(80, 40,
        body_shape('rect x="14" y="4" width="52" height="18" rx="9"', "url(#k)", "#A0311F", 3)
        + body_shape('rect x="3" y="20" width="74" height="17" rx="6"', "url(#g)", "#3E3270", 3),
        vgrad("g", "#D7D0F0", "#8C80C0") + vgrad("k", "#FFB0A0", "#F05A3C")))
    out["door-switch-pressed"] = write("level/door-switch-pressed.svg", svg(80, 40,
        body_shape('rect x="14" y="16" width="52" height="8" rx="4"', "url(#k)", "#1F7A3A", 3)
        + body_shape('rect x="3" y="20" width="74" height="17" rx="6"', "url(#g)", "#3E3270", 3),
        vgrad("g", "#D7D0F0", "#8C80C0") + vgrad("k", "#B8FFC8", "#3CC060")))
    out["button-pickup"] = write("level/button-pickup.svg", svg(48, 48,
        body_shape('circle cx="24" cy="24" r="20"', "url(#g)", "#A0311F", 3)
        + '  <circle cx="24" cy="24" r="9" fill="#FFFFFF" fill-opacity="0.6"/>\n',
        vgrad("g", "#FFC4B8", "#F05A3C")))
    # The crystal turret: the template's picture, and one skin per world ("mau1" .. "mau5", rigs/crystal-turret.json).
    turrets = turret_art()
    out["turret"] = write("level/turret.svg", turrets[0])
    for w, picture in enumerate(turrets, 1):
        out[f"turret-{w}"] = write(f"level/turret-{w}.svg", picture)
    out["turret-bullet"] = write("level/turret-bullet.svg", svg(24, 24,
        body_shape('polygon points="12,1 23,12 12,23 1,12"', "url(#g)", "#2F7FA8", 2),
        vgrad("g", "#FFFFFF", "#6CC8FF")))
    out["critter"] = write("level/critter.svg", svg(56, 56,
        '  <ellipse cx="12" cy="20" rx="10" ry="7" fill="#FFFFFF" fill-opacity="0.8" stroke="#C9B6E8" stroke-width="2"/>\n'
        '  <ellipse cx="44" cy="20" rx="10" ry="7" fill="#FFFFFF" fill-opacity="0.8" stroke="#C9B6E8" stroke-width="2"/>\n'
        + body_shape('ellipse cx="28" cy="34" rx="18" ry="16"', "url(#g)", "#8E5A2E", 3)
        + '  <circle cx="22" cy="32" r="4" fill="#2B2233"/>\n  <circle cx="34" cy="32" r="4" fill="#2B2233"/>\n'
        + '  <circle cx="23" cy="31" r="1.5" fill="#FFFFFF"/>\n  <circle cx="35" cy="31" r="1.5" fill="#FFFFFF"/>\n',
        vgrad("g", "#FFE1B8", "#E8A45C")))
    out["shrine"] = write("level/shrine.svg", svg(120, 140,
        body_shape('rect x="8" y="118" width="104" height="18" rx="6"', "url(#s)", "#4A4A5E", 3)
        + body_shape('path d="M20 118 L20 56 Q60 6 100 56 L100 118 Z"', "url(#g)", "#4A4A5E", 4)
        + body_shape('path d="M40 118 L40 66 Q60 40 80 66 L80 118 Z"', "#2B2233", extra=' fill-opacity="0.35"')
        + '  <circle cx="60" cy="84" r="10" fill="#FFD34D" stroke="#C98A12" stroke-width="3"/>\n',
        vgrad("g", "#E4E4F0", "#A9A9C2") + vgrad("s", "#C9C9DA", "#8A8AA3")))
    for i, (a, b, c) in enumerate([("#9FD8FF", "#FFE08A", "#7BC86C"), ("#FFC2D6", "#B58CFF", "#FFE08A"), ("#FFD9A8", "#FF8F6B", "#6CC8FF")], 1):
        out[f"painting-{i}"] = write(f"level/painting-{i}.svg", svg(140, 110,
            body_shape('rect x="4" y="4" width="132" height="102" rx="10"', "url(#f)", "#6B4A2A", 4)
            + f'  <rect x="16" y="16" width="108" height="78" rx="6" fill="{a}"/>\n'
            + f'  <circle cx="{40 + 20 * i}" cy="40" r="12" fill="{b}"/>\n'
            + f'  <path d="M16 94 L16 70 Q50 44 80 70 Q104 54 124 66 L124 94 Z" fill="{c}"/>\n',
            vgrad("f", "#E8B878", "#A8743E")))
    out["checkpoint"] = write("level/checkpoint.svg", svg(60, 140,
        body_shape('rect x="10" y="8" width="8" height="128" rx="4"', "#8A8AA3", "#4A4A5E", 2)
        + body_shape('path d="M18 12 L54 24 L18 40 Z"', "url(#g)", "#6A6A80", 3)
        + body_shape('ellipse cx="14" cy="134" rx="13" ry="5"', "#4A4A5E"),
        vgrad("g", "#D9D9E6", "#A9A9C2")))
    out["checkpoint-active"] = write("level/checkpoint-active.svg", svg(60, 140,
        body_shape('rect x="10" y="8" width="8" height="128" rx="4"', "#8A8AA3", "#4A4A5E", 2)
        + body_shape('path d="M18 12 L54 24 L18 40 Z"', "url(#g)", "#1F7A3A", 3)
        + body_shape('ellipse cx="14" cy="134" rx="13" ry="5"', "#4A4A5E"),
        vgrad("g", "#B8FFC8", "#3CC060")))
    out["laser-head"] = write("level/laser-head.svg", svg(48, 48,
        body_shape('rect x="4" y="8" width="40" height="32" rx="10"', "url(#g)", "#4A2030", 3)
        + '  <circle cx="36" cy="24" r="7" fill="#FFE1E1" stroke="#FF3B5C" stroke-width="3"/>\n',
        vgrad("g", "#8E8EA8", "#4A4A5E")))
    out["laser-beam"] = write("fx/laser-beam.svg", svg(32, 12,
        '  <rect x="0" y="0" width="32" height="12" fill="url(#g)"/>\n'
        + '  <rect x="0" y="4.5" width="32" height="3" fill="#FFFFFF"/>\n',
        vgrad("g", "#FF3B5C", "#FF3B5C", "#FFB3C0").replace('offset="0" stop-color="#FF3B5C"', 'offset="0" stop-color="#FF3B5C" stop-opacity="0"').replace('offset="1" stop-color="#FF3B5C"', 'offset="1" stop-color="#FF3B5C" stop-opacity="0"')))
    # The reset beam's light: a bright column (drawn over the beam's unit box) with rising chevrons, and its emitter.
    out["reset-beam"] = write("fx/reset-beam.svg", svg(64, 256,
        '  <rect x="0" y="0" width="64" height="256" fill="url(#h)"/>\n'
        + '  <rect x="28" y="0" width="8" height="256" fill="#FFFFFF" fill-opacity="0.85"/>\n'
        # Dashed teal edges keep the column readable over the light skies too.
        + '  <path d="M13 0 L13 256 M51 0 L51 256" stroke="#1C9DB0" stroke-width="3" stroke-opacity="0.7" stroke-dasharray="18 14"/>\n'
        + "".join(f'  <path d="M20 {y + 12} L32 {y} L44 {y + 12}" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" stroke-linejoin="round" stroke-opacity="0.8"/>\n'
                  for y in (28, 92, 156, 220)),
        '    <linearGradient id="h" x1="0" y1="0" x2="1" y2="0">\n      <stop offset="0" stop-color="#8CF4FF" stop-opacity="0"/>\n'
        '      <stop offset="0.3" stop-color="#8CF4FF" stop-opacity="0.55"/>\n      <stop offset="0.5" stop-color="#D8FCFF" stop-opacity="0.9"/>\n'
        '      <stop offset="0.7" stop-color="#8CF4FF" stop-opacity="0.55"/>\n      <stop offset="1" stop-color="#8CF4FF" stop-opacity="0"/>\n    </linearGradient>\n'))
    out["beam-emitter"] = write("level/beam-emitter.svg", svg(64, 32,
        body_shape('rect x="4" y="10" width="56" height="20" rx="8"', "url(#g)", OUTLINE, 3)
        + body_shape('rect x="18" y="2" width="28" height="12" rx="5"', "#8CF4FF", OUTLINE, 2.5)
        + '  <rect x="22" y="5" width="10" height="4" rx="2" fill="#FFFFFF" fill-opacity="0.9"/>\n',
        vgrad("g", "#A9A9C2", "#4A4A5E")))
    out["air-stream"] = write("fx/air-stream.svg", svg(96, 192,
        '  <rect x="0" y="0" width="96" height="192" rx="24" fill="url(#g)"/>\n'
        + "".join(f'  <path d="M{x} {y + 40} Q{x + 10} {y + 20} {x} {y}" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" stroke-opacity="0.7"/>\n'
                  for x, y in ((24, 120), (48, 60), (72, 130), (36, 20), (64, 10))),
        vgrad("g", "#E6FBFF", "#9FE3FF").replace('stop-color="#E6FBFF"', 'stop-color="#E6FBFF" stop-opacity="0.15"').replace('stop-color="#9FE3FF"', 'stop-color="#9FE3FF" stop-opacity="0.55"')))
    out["water-surface"] = write("level/water-surface.svg", svg(192, 48,
        '  <path d="M0 14 Q24 4 48 14 T96 14 T144 14 T192 14 L192 48 L0 48 Z" fill="url(#g)"/>\n'
        + '  <path d="M0 14 Q24 4 48 14 T96 14 T144 14 T192 14" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round"/>\n',
        vgrad("g", "#9FE3FF", "#4DB8E8").replace('stop-color="#9FE3FF"', 'stop-color="#9FE3FF" stop-opacity="0.85"').replace('stop-color="#4DB8E8"', 'stop-color="#4DB8E8" stop-opacity="0.85"')))
    out["water-body"] = write("level/water-body.svg", svg(96, 96,
        '  <rect x="0" y="0" width="96" height="96" fill="#3FA3D9" fill-opacity="0.75"/>\n'
        + '  <circle cx="24" cy="30" r="5" fill="#FFFFFF" fill-opacity="0.35"/>\n  <circle cx="66" cy="62" r="8" fill="#FFFFFF" fill-opacity="0.25"/>\n'))
    # Eyes: a dark, slightly tall pupil with a highlight, drawn over the blob.
    out["eye"] = write("blob/eye.svg", svg(10, 14,
        '  <ellipse cx="5" cy="7" rx="5" ry="7" fill="#2B2233"/>\n'
        + '  <ellipse cx="6.6" cy="4.4" rx="1.8" ry="2.2" fill="#FFFFFF"/>\n'))
    out["eye-glow"] = write("blob/eye-glow.svg", svg(24, 24,
        '  <circle cx="12" cy="12" r="12" fill="url(#g)"/>\n', rgrad("g", "#FFFFFF", "#FFF2B8", 0.9, 0)))
    # Effects
    out["sparkle"] = write("fx/sparkle.svg", svg(32, 32,
        f'  <polygon points="{star_points(16, 16, 15, 4, 4)}" fill="#FFFFFF" stroke="#FFE08A" stroke-width="1.5"/>\n'))
    out["bubble-pop"] = write("fx/bubble-pop.svg", svg(48, 48,
        '  <circle cx="24" cy="24" r="20" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-dasharray="10 7"/>\n'))
    out["bullet-hit"] = write("fx/bullet-hit.svg", svg(48, 48,
        f'  <polygon points="{star_points(24, 24, 22, 9, 6)}" fill="#E6FBFF" stroke="#6CC8FF" stroke-width="2"/>\n'))
    # Plain white glow and ring for the portal's light and its arrival wave.
    out["glow-white"] = write("fx/glow-white.svg", svg(160, 160,
        '  <circle cx="80" cy="80" r="80" fill="url(#g)"/>\n', rgrad("g", "#FFFFFF", "#F1E6FF", 0.95, 0)))
    out["ring"] = write("fx/ring.svg", svg(96, 96,
        '  <circle cx="48" cy="48" r="44" fill="none" stroke="#FFFFFF" stroke-width="6"/>\n'))
    out["dust"] = write("fx/dust.svg", svg(24, 24,
        '  <circle cx="12" cy="12" r="11" fill="#FFFFFF" fill-opacity="0.7"/>\n'))
    out["shatter-piece"] = write("fx/shatter-piece.svg", svg(16, 16,
        '  <polygon points="2,3 14,1 11,14" fill="#FFFFFF" stroke="#2B2233" stroke-width="1.5" stroke-linejoin="round"/>\n'))
    out.update(piece_art())
    return out


# Per world: body (top, bottom, edge), crystal (light, deep, edge), eye, and the world's own mark on the body.
TURRET_SKINS = [
    (("#FFD0E2", "#E07AA6", "#8A3A60"), ("#FFF0F6", "#FF8FB8", "#B04A7A"), "#2B2233",
     '  <circle cx="30" cy="80" r="5" fill="#FFFFFF" fill-opacity="0.7"/>\n  <circle cx="66" cy="80" r="5" fill="#FFFFFF" fill-opacity="0.7"/>\n'),
    (("#C8EE8E", "#6FB04A", "#2F5A22"), ("#F0FFD8", "#A6E05A", "#3F7A2E"), "#2B2233",
     '  <path d="M22 84 Q30 70 40 80" fill="none" stroke="#2F5A22" stroke-width="3" stroke-linecap="round"/>\n'
     '  <ellipse cx="66" cy="78" rx="8" ry="4" fill="#A6E05A" stroke="#2F5A22" stroke-width="2" transform="rotate(-25 66 78)"/>\n'),
    (("#CFEFFF", "#5FA8D0", "#2F5F7A"), ("#FFFFFF", "#7CD3FF", "#2F7FA8"), "#2B2233",
     '  <path d="M20 52 Q34 40 48 38 Q62 40 76 52 Q62 48 48 50 Q34 48 20 52 Z" fill="#FFFFFF" fill-opacity="0.9"/>\n'),
    # Dusk: a dark body, so the world's dark backdrop needs its bright rim and glowing eye to show it.
    (("#6A5AA8", "#2E2556", "#FFE3A1"), ("#FFF6D6", "#FFD34D", "#C98A12"), "#FFE066",
     '  <path d="M16 90 L22 48 Q48 26 74 48 L80 90" fill="none" stroke="#FFE3A1" stroke-width="2" stroke-opacity="0.6"/>\n'),
    (("#E8906A", "#8E3A2A", "#4A201F"), ("#FFF3D9", "#FF8F4D", "#A0311F"), "#2B2233",
     '  <circle cx="28" cy="82" r="3" fill="#FFD34D"/>\n  <circle cx="70" cy="76" r="2.5" fill="#FFD34D"/>\n  <circle cx="62" cy="86" r="2" fill="#FF6F59"/>\n'),
]


def turret_art():
    pictures = []
    for (top, bottom, edge), (light, deep, cedge), eye, mark in TURRET_SKINS:
        pupil = "#2B2233" if eye == "#2B2233" else "#2E2556"
        pictures.append(svg(96, 96,
            body_shape('path d="M12 92 L20 44 Q48 20 76 44 L84 92 Z"', "url(#g)", edge, 4)
            + mark
            + body_shape('path d="M48 8 L62 40 L48 54 L34 40 Z"', "url(#c)", cedge, 3)
            + '  <path d="M48 12 L54 38 L48 48 Z" fill="#FFFFFF" fill-opacity="0.45"/>\n'
            + f'  <circle cx="48" cy="66" r="10" fill="{eye}"/>\n  <circle cx="48" cy="66" r="5" fill="{pupil}"/>\n'
            + '  <circle cx="51" cy="63" r="2.5" fill="#FFFFFF"/>\n',
            vgrad("g", top, bottom) + vgrad("c", light, deep)))
    return pictures


def piece_art():
    """The movers', switches' and springs' own pictures: a mover's path marker, the switching pad and its lamp."""
    out = {}
    # A mover's waypoint: a bolt in a ring, so the ends of a path read as fixed points of a machine.
    out["waypoint"] = write("level/waypoint.svg", svg(28, 28,
        body_shape('circle cx="14" cy="14" r="11"', "url(#g)", OUTLINE, 3)
        + '  <circle cx="14" cy="14" r="4" fill="#FFFFFF" fill-opacity="0.85"/>\n'
        + '  <path d="M9 9 L19 19 M19 9 L9 19" stroke="#2B2233" stroke-width="2" stroke-linecap="round" stroke-opacity="0.45"/>\n',
        vgrad("g", "#F5C75A", "#D9962B")))
    # The switching pad: a slate base with a socket; its lamp (white, tinted with the hidden platform's colour) sits on it.
    out["platform-switch"] = write("level/platform-switch.svg", svg(96, 36,
        body_shape('rect x="3" y="14" width="90" height="19" rx="8"', "url(#g)", OUTLINE, 3)
        + body_shape('rect x="30" y="6" width="36" height="12" rx="6"', "#4A4A5E", OUTLINE, 2)
        + "".join(f'  <rect x="{x}" y="22" width="10" height="4" rx="2" fill="#FFFFFF" fill-opacity="0.4"/>\n' for x in (12, 74)),
        vgrad("g", "#A9A9C2", "#5A5A72")))
    out["switch-lamp"] = write("level/switch-lamp.svg", svg(40, 40,
        body_shape('circle cx="20" cy="20" r="16"', "#FFFFFF", OUTLINE, 3)
        + '  <ellipse cx="15" cy="14" rx="6" ry="4" fill="#FFFFFF" fill-opacity="0.9"/>\n'
        + '  <circle cx="20" cy="20" r="9" fill="none" stroke="#2B2233" stroke-width="2" stroke-opacity="0.25"/>\n'))
    return out


def dressing_art():
    out = {}
    out["grass"] = write("dressing/grass.svg", svg(96, 40,
        "".join(f'  <path d="M{x} 40 Q{x + d} 20 {x + 2 * d} {h}" fill="none" stroke="url(#g)" stroke-width="6" stroke-linecap="round"/>\n'
                for x, d, h in ((8, 4, 6), (24, -3, 12), (38, 5, 2), (56, -4, 10), (70, 3, 4), (84, -2, 14))),
        vgrad("g", "#D9F5A6", "#6FB04A")))
    out["flower"] = write("dressing/flower.svg", svg(48, 80,
        '  <path d="M24 80 Q20 56 24 34" fill="none" stroke="#5E9C3F" stroke-width="5" stroke-linecap="round"/>\n'
        + '  <ellipse cx="14" cy="60" rx="9" ry="4" fill="#7BC86C" transform="rotate(-30 14 60)"/>\n'
        + "".join(f'  <circle cx="{24 + 10 * math.cos(math.radians(a)):.1f}" cy="{22 + 10 * math.sin(math.radians(a)):.1f}" r="8" fill="#FFB3CF" stroke="#E06A98" stroke-width="2"/>\n'
                  for a in range(0, 360, 72))
        + '  <circle cx="24" cy="22" r="6" fill="#FFD34D" stroke="#C98A12" stroke-width="2"/>\n'))
    out["bush"] = write("dressing/bush.svg", svg(120, 70,
        body_shape('path d="M6 66 Q0 40 24 36 Q28 10 56 16 Q76 2 92 22 Q120 22 114 66 Z"', "url(#g)", "#3F7A2E", 4)
        + '  <circle cx="44" cy="34" r="5" fill="#FFFFFF" fill-opacity="0.35"/>\n  <circle cx="80" cy="30" r="4" fill="#FFFFFF" fill-opacity="0.35"/>\n',
        vgrad("g", "#A6E05A", "#5E9C3F")))
    out["vine"] = write("dressing/vine.svg", svg(40, 160,
        '  <path d="M20 0 Q4 40 20 80 T20 160" fill="none" stroke="#5E9C3F" stroke-width="5" stroke-linecap="round"/>\n'
        + "".join(f'  <ellipse cx="{20 + s * 9}" cy="{y}" rx="8" ry="4.5" fill="#8FD46C" stroke="#3F7A2E" stroke-width="1.5" transform="rotate({s * 30} {20 + s * 9} {y})"/>\n'
                  for s, y in ((1, 24), (-1, 56), (1, 96), (-1, 130)))))
    out["rock"] = write("dressing/rock.svg", svg(80, 50,
        body_shape('path d="M6 48 Q2 26 20 18 Q34 4 54 10 Q76 14 76 48 Z"', "url(#g)", "#5A5A72", 4)
        + '  <path d="M24 22 Q34 14 46 16" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.5" stroke-linecap="round"/>\n',
        vgrad("g", "#C9C9DA", "#8A8AA3")))
    out["mushroom"] = write("dressing/mushroom.svg", svg(48, 56,
        body_shape('rect x="18" y="26" width="12" height="28" rx="6"', "#FFF2E0", "#B08A6A", 3)
        + body_shape('path d="M4 30 Q4 4 24 4 Q44 4 44 30 Z"', "url(#g)", "#A0311F", 3)
        + '  <circle cx="16" cy="16" r="4" fill="#FFFFFF"/>\n  <circle cx="31" cy="12" r="3" fill="#FFFFFF"/>\n',
        vgrad("g", "#FF9F8A", "#E0442C")))
    out["crystal"] = write("dressing/crystal.svg", svg(56, 72,
        body_shape('polygon points="16,70 8,30 20,6 30,30 24,70"', "url(#g)", "#2F7FA8", 3)
        + body_shape('polygon points="30,70 30,24 42,10 50,34 44,70"', "url(#g)", "#2F7FA8", 3),
        vgrad("g", "#E6FBFF", "#6CC8FF")))
    out["cloud"] = write("dressing/cloud.svg", svg(160, 70,
        body_shape('path d="M20 64 Q0 64 6 44 Q10 26 34 30 Q44 4 76 10 Q100 0 116 24 Q150 18 152 46 Q156 64 134 64 Z"', "#FFFFFF", "#D9E4F2", 3, ' fill-opacity="0.9"')))
    return out


def terrain_art():
    out = {}
    for w, p in enumerate(PALETTES, 1):
        t, g = p["tile"], p["grout"]
        lt = shade(t, 1.18)
        # One repeat of the hard-platform pattern: rounded stones offset by half a stone each row.
        stones = ""
        for row, y in enumerate((0, 48)):
            off = 24 if row else 0
            for x in (-48 + off, off, 48 + off):
                stones += (f'  <rect x="{x + 3}" y="{y + 3}" width="42" height="42" rx="11" fill="url(#s)" stroke="{shade(g, 0.9)}" stroke-width="2"/>\n'
                           f'  <path d="M{x + 12} {y + 12} Q{x + 22} {y + 8} {x + 34} {y + 11}" fill="none" stroke="#FFFFFF" stroke-width="2.5" stroke-opacity="0.18" stroke-linecap="round"/>\n')
        out[f"tile-world{w}"] = write(f"terrain/tile-world{w}.svg", svg(96, 96,
            f'  <rect x="0" y="0" width="96" height="96" fill="{g}"/>\n' + stones,
            vgrad("s", lt, t)))
    # Soft-block bubbles: white, see-through, multiplied by nothing (the rule lays them over the jelly).
    bubbles = "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="#FFFFFF" fill-opacity="{o}"/>\n'
                      for x, y, r, o in ((18, 22, 7, 0.35), (70, 16, 4, 0.3), (44, 58, 10, 0.22), (96, 70, 6, 0.3),
                                         (20, 96, 5, 0.28), (76, 104, 8, 0.2), (104, 34, 3, 0.35), (52, 4, 3, 0.3)))
    out["soft-bubbles"] = write("terrain/soft-bubbles.svg", svg(120, 120, bubbles))
    # The lift: warm diagonal bands that tile seamlessly (one repeat is 48 units), so a mover reads as a machine.
    bands = "".join(f'  <path d="M{x} 0 L{x + 12} 0 L{x - 36} 48 L{x - 48} 48 Z" fill="#D9962B"/>\n' for x in (0, 24, 48, 72))
    out["tile-lift"] = write("terrain/tile-lift.svg", svg(48, 48,
        '  <rect x="0" y="0" width="48" height="48" fill="#F5C75A"/>\n' + bands))
    # Jelly: glossy orange with wavy highlights, laid in world space, so a springboard never reads as a soft block.
    waves = "".join(f'  <path d="M0 {y} Q12 {y - 7} 24 {y} T48 {y}" fill="none" stroke="{c}" stroke-width="{w}" stroke-linecap="round" stroke-opacity="{o}"/>\n'
                    for y, c, w, o in ((12, "#FFE2B0", 4, 0.9), (36, "#E0701C", 3, 0.55)))
    out["jelly"] = write("terrain/jelly.svg", svg(48, 48, '  <rect x="0" y="0" width="48" height="48" fill="#FFA23A"/>\n' + waves))
    # Breakable: cut sandstone with chips and hairline cracks (the big cracks are the piece's own quads).
    chips = "".join(f'  <path d="{d}" fill="none" stroke="#8A5A3A" stroke-width="2.5" stroke-linecap="round" stroke-opacity="0.7"/>\n'
                    for d in ("M14 20 L24 30 L22 42", "M60 12 L70 20", "M52 62 L64 70 L62 84", "M18 74 L28 80", "M80 44 L88 52"))
    out["breakable"] = write("terrain/breakable.svg", svg(96, 96,
        '  <rect x="0" y="0" width="96" height="96" fill="#E6CFA6"/>\n'
        + '  <path d="M0 48 L96 48 M48 0 L48 48 M24 48 L24 96 M72 48 L72 96" stroke="#B89468" stroke-width="3"/>\n' + chips))
    # One-way boards: white boards with teal arrows pointing the way through (up), cool beside the warm breakables.
    out["one-way"] = write("terrain/one-way.svg", svg(24, 24,
        '  <rect x="0" y="0" width="24" height="24" fill="#F4F7FF"/>\n'
        + '  <path d="M6 16 L12 9 L18 16" fill="none" stroke="#2F8FB0" stroke-width="3" stroke-linecap="round" stroke-linejoin="round"/>\n'))
    # A decoration frame for the nine-slice board: a quarter of the picture on each side is frame (it keeps its width
    # however large the board is laid), the middle is the board's face, which stretches.
    out["frame"] = write("terrain/frame.svg", svg(96, 96,
        body_shape('rect x="2" y="2" width="92" height="92" rx="16"', "url(#f)", OUTLINE, 4)
        + body_shape('rect x="22" y="22" width="52" height="52" rx="4"', "#F6EEDF", "#8A6A46", 3)
        + "".join(f'  <circle cx="{x}" cy="{y}" r="3.5" fill="#FFE08A" stroke="#8A6A46" stroke-width="1.5"/>\n'
                  for x, y in ((12, 12), (84, 12), (12, 84), (84, 84)))
        + '  <path d="M10 8 Q48 4 86 8" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.35" stroke-linecap="round"/>\n',
        vgrad("f", "#D9A86A", "#9A6A3A")))
    # Rounded stones (the superellipse decoration): a speckled face in world space.
    specks = "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="#FFFFFF" fill-opacity="{o}"/>\n'
                     for x, y, r, o in ((10, 12, 3, 0.3), (34, 8, 2, 0.25), (22, 30, 4, 0.2), (42, 36, 2.5, 0.3), (6, 40, 2, 0.25)))
    specks += "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="#2B2233" fill-opacity="0.12"/>\n' for x, y, r in ((28, 20, 2), (14, 26, 1.5), (40, 18, 1.5)))
    out["stone"] = write("terrain/stone.svg", svg(48, 48, '  <rect x="0" y="0" width="48" height="48" fill="#C4BCD6"/>\n' + specks))
    # A plain white square one world unit across: the fill of a piece that a sprite renderer colours and its scale sizes.
    out["white"] = write("terrain/white.svg", svg(1, 1, '  <rect x="0" y="0" width="1" height="1" fill="#FFFFFF"/>\n'))
    # Switching platforms: white diagonal hatching (see-through) laid in world space over the platform's own colour.
    hatch = "".join(f'  <path d="M{x} 48 L{x + 48} 0" stroke="#FFFFFF" stroke-width="7" stroke-opacity="0.38" stroke-linecap="square"/>\n'
                    for x in (-48, -24, 0, 24, 48))
    out["switch-hatch"] = write("terrain/switch-hatch.svg", svg(48, 48, hatch))
    # A platform spine: one link of the band, repeated once per segment along the line (u along, v across).
    out["spine-link"] = write("terrain/spine-link.svg", svg(24, 12,
        '  <rect x="1" y="1" width="22" height="10" rx="5" fill="url(#g)" stroke="#2B2233" stroke-width="2"/>\n'
        + '  <rect x="5" y="3" width="14" height="2.5" rx="1.2" fill="#FFFFFF" fill-opacity="0.55"/>\n',
        vgrad("g", "#FFFFFF", "#B8B8C8")))
    # The four-corner spring: white coils over a pale body, tinted by the platform's colour, in world space.
    coil = "".join(f'  <path d="M{x} 40 L{x + 6} 8 L{x + 12} 40" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-opacity="0.75" stroke-linejoin="round" stroke-linecap="round"/>\n'
                   for x in (0, 12, 24, 36))
    out["bouncy"] = write("terrain/bouncy.svg", svg(48, 48,
        '  <rect x="0" y="0" width="48" height="48" fill="#E8E8F0"/>\n' + coil
        + '  <rect x="0" y="0" width="48" height="5" fill="#FFFFFF" fill-opacity="0.6"/>\n'))
    # Water, laid over the pool's unit square (v runs up): a bright rim at the surface, deeper blue below.
    out["water"] = write("terrain/water.svg", svg(16, 128,
        '  <rect x="0" y="0" width="16" height="128" fill="url(#g)"/>\n'
        + '  <rect x="0" y="0" width="16" height="5" fill="#F4FBFF" fill-opacity="0.95"/>\n',
        '    <linearGradient id="g" x1="0" y1="0" x2="0" y2="1">\n      <stop offset="0" stop-color="#7CCDF8"/>\n'
        '      <stop offset="0.3" stop-color="#3C9BE0"/>\n      <stop offset="1" stop-color="#2A64B0"/>\n    </linearGradient>\n'))
    return out


def skin_art():
    out = {}
    for i, (name, pattern, _) in enumerate(SKINS):
        # 0..60 is the blob's rest box; texture v runs up, SVG y runs down, which only flips the pattern.
        defs = rgrad("b", "#FFFFFF", "#D8D8D8") + vgrad("sh", "#FFFFFF", "#C8C8C8")
        body = '  <rect x="0" y="0" width="60" height="60" fill="url(#sh)"/>\n'
        body += '  <ellipse cx="22" cy="16" rx="12" ry="7" fill="#FFFFFF" fill-opacity="0.85"/>\n'
        mark = "#9A9A9A"
        if pattern == "freckles":
            body += "".join(f'  <circle cx="{x}" cy="{y}" r="1.8" fill="{mark}"/>\n' for x, y in ((14, 36), (19, 40), (24, 36), (36, 36), (41, 40), (46, 36)))
        elif pattern == "stripes":
            body += "".join(f'  <rect x="0" y="{y}" width="60" height="5" fill="{mark}" fill-opacity="0.6"/>\n' for y in (30, 40, 50))
        elif pattern == "polka":
            body += "".join(f'  <circle cx="{x}" cy="{y}" r="5" fill="{mark}" fill-opacity="0.7"/>\n' for x, y in ((12, 30), (32, 42), (50, 26), (44, 52), (16, 52)))
        elif pattern == "stars":
            body += "".join(f'  <polygon points="{star_points(x, y, 5, 2)}" fill="{mark}"/>\n' for x, y in ((12, 30), (30, 46), (48, 32), (44, 52)))
        elif pattern == "zigzag":
            body += f'  <path d="M0 40 L10 32 L20 40 L30 32 L40 40 L50 32 L60 40" fill="none" stroke="{mark}" stroke-width="4" stroke-linejoin="round"/>\n'
        elif pattern == "bubbles":
            body += "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="none" stroke="{mark}" stroke-width="2"/>\n' for x, y, r in ((14, 40, 5), (34, 48, 7), (48, 30, 4)))
        elif pattern == "heart":
            body += f'  <path d="M30 54 C10 42 16 28 24 30 C28 30 30 34 30 36 C30 34 32 30 36 30 C44 28 50 42 30 54 Z" fill="{mark}" fill-opacity="0.8"/>\n'
        elif pattern == "tiger":
            body += "".join(f'  <path d="M{x} 60 Q{x + 4} 46 {x - 2} 34" fill="none" stroke="{mark}" stroke-width="4" stroke-linecap="round"/>\n' for x in (10, 24, 38, 52))
        elif pattern == "glow":
            body += "".join(f'  <circle cx="30" cy="34" r="{r}" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.9"/>\n' for r in (8, 16, 24))
        elif pattern == "cloud":
            body += f'  <path d="M8 52 Q4 42 14 40 Q18 30 30 34 Q40 26 48 38 Q58 40 54 52 Z" fill="#FFFFFF" stroke="#B8B8B8" stroke-width="2"/>\n'
        # The darker rim is the outline: the mesh's edge is the texture's edge.
        body += '  <rect x="1.5" y="1.5" width="57" height="57" fill="none" stroke="#7A7A7A" stroke-width="3"/>\n'
        out[f"skin-{i:02d}"] = write(f"skins/skin-{i:02d}.svg", svg(60, 60, body, defs))
    return out


# ---------------------------------------------------------------- interface art (canvas units)

ICONS = {
    "pause": '  <rect x="26" y="22" width="16" height="52" rx="6" fill="#FFFFFF"/>\n  <rect x="54" y="22" width="16" height="52" rx="6" fill="#FFFFFF"/>\n',
    "reset": '  <path d="M70 48 A22 22 0 1 1 58 28" fill="none" stroke="#FFFFFF" stroke-width="11" stroke-linecap="round"/>\n  <polygon points="50,14 72,26 52,40" fill="#FFFFFF"/>\n',
    "hint": '  <path d="M48 16 Q72 16 72 40 Q72 54 58 62 L58 68 L38 68 L38 62 Q24 54 24 40 Q24 16 48 16 Z" fill="#FFFFFF"/>\n  <rect x="38" y="74" width="20" height="8" rx="4" fill="#FFFFFF"/>\n',
    "home": '  <polygon points="48,14 84,46 74,46 74,80 22,80 22,46 12,46" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n  <rect x="40" y="56" width="16" height="24" rx="3" fill="#5B4C9A"/>\n',
    "music": '  <path d="M38 66 L38 22 L74 14 L74 58" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"/>\n  <ellipse cx="30" cy="68" rx="11" ry="9" fill="#FFFFFF"/>\n  <ellipse cx="66" cy="60" rx="11" ry="9" fill="#FFFFFF"/>\n',
    "sound": '  <polygon points="16,38 32,38 52,20 52,76 32,58 16,58" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n  <path d="M62 34 Q70 48 62 62" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round"/>\n  <path d="M70 24 Q84 48 70 72" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round"/>\n',
    "vibrate": '  <rect x="32" y="16" width="32" height="64" rx="8" fill="#FFFFFF"/>\n  <path d="M20 34 L14 42 L20 50 L14 58" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>\n  <path d="M76 34 L82 42 L76 50 L82 58" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>\n',
    "coin": '  <polygon points="48,8 84,34 70,88 26,88 12,34" fill="url(#c)" stroke="#2F7FA8" stroke-width="5" stroke-linejoin="round"/>\n  <polygon points="48,22 62,36 48,72 34,36" fill="#FFFFFF" fill-opacity="0.5"/>\n',
    "lock": '  <path d="M30 44 L30 32 Q30 14 48 14 Q66 14 66 32 L66 44" fill="none" stroke="#FFFFFF" stroke-width="9"/>\n  <rect x="20" y="42" width="56" height="42" rx="10" fill="#FFFFFF"/>\n  <circle cx="48" cy="60" r="6" fill="#5B4C9A"/>\n',
    "star": f'  <polygon points="{star_points(48, 52, 40, 18)}" fill="url(#s)" stroke="#C98A12" stroke-width="5" stroke-linejoin="round"/>\n',
    "next": '  <polygon points="32,16 74,48 32,80" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"/>\n',
    "back": '  <polygon points="64,16 22,48 64,80" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"/>\n',
}

# The word "Dentro" drawn with round strokes on a 100-unit letter height (no font needed).
LOGO_LETTERS = [
    (0, "M10 10 L10 110 L40 110 Q80 110 80 60 Q80 10 40 10 Z"),
    (95, "M105 78 L160 78 Q160 46 132 46 Q104 46 104 80 Q104 112 134 112 Q150 112 158 102"),
    (180, "M186 112 L186 48 M186 70 Q190 46 212 46 Q236 46 236 70 L236 112"),
    (255, "M276 18 L276 98 Q276 112 292 112 M258 48 L298 48"),
    (310, "M318 112 L318 48 M318 74 Q322 46 352 48"),
    (365, "M400 46 Q370 46 370 79 Q370 112 400 112 Q430 112 430 79 Q430 46 400 46 Z"),
]


def ui_art():
    out = {}
    icon_defs = vgrad("c", "#C9F4FF", "#4DB8E8") + vgrad("s", "#FFF2B8", "#FFC43D")
    for name, body in ICONS.items():
        out[f"icon-{name}"] = write(f"ui/icons/{name}.svg", svg(96, 96, body, icon_defs))
    # Nine-slice button and panel: rounded bodies with a lighter top, a darker base line and outline.
    out["button"] = write("ui/button.svg", svg(240, 120,
        body_shape('rect x="4" y="10" width="232" height="106" rx="36"', "#3E3270")
        + body_shape('rect x="4" y="4" width="232" height="104" rx="36"', "url(#g)", "#3E3270", 5)
        + '  <rect x="26" y="16" width="188" height="26" rx="13" fill="#FFFFFF" fill-opacity="0.3"/>\n',
        vgrad("g", "#9D8CFF", "#6A55D6")))
    out["button-green"] = write("ui/button-green.svg", svg(240, 120,
        body_shape('rect x="4" y="10" width="232" height="106" rx="36"', "#1F6A36")
        + body_shape('rect x="4" y="4" width="232" height="104" rx="36"', "url(#g)", "#1F6A36", 5)
        + '  <rect x="26" y="16" width="188" height="26" rx="13" fill="#FFFFFF" fill-opacity="0.3"/>\n',
        vgrad("g", "#8FEA8A", "#3CB85A")))
    out["button-round"] = write("ui/button-round.svg", svg(120, 120, size=(132, 132), body=
        body_shape('circle cx="60" cy="64" r="54"', "#3E3270")
        + body_shape('circle cx="60" cy="58" r="54"', "url(#g)", "#3E3270", 5)
        + '  <ellipse cx="60" cy="28" rx="32" ry="12" fill="#FFFFFF" fill-opacity="0.3"/>\n',
        defs=vgrad("g", "#9D8CFF", "#6A55D6")))
    out["panel"] = write("ui/panel.svg", svg(240, 240,
        body_shape('rect x="5" y="5" width="230" height="230" rx="44"', "url(#g)", "#3E3270", 6)
        + '  <rect x="22" y="22" width="196" height="196" rx="30" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.5"/>\n',
        vgrad("g", "#FFFDF7", "#EFE6FF")))
    out["level-button"] = write("ui/level-button.svg", svg(150, 110,
        body_shape('rect x="4" y="10" width="142" height="96" rx="26"', "#3E3270")
        + body_shape('rect x="4" y="4" width="142" height="94" rx="26"', "url(#g)", "#3E3270", 4)
        + '  <rect x="20" y="14" width="110" height="20" rx="10" fill="#FFFFFF" fill-opacity="0.35"/>\n',
        vgrad("g", "#FFE08A", "#FFB347")))
    out["level-button-locked"] = write("ui/level-button-locked.svg", svg(150, 110,
        body_shape('rect x="4" y="10" width="142" height="96" rx="26"', "#4A4A5E")
        + body_shape('rect x="4" y="4" width="142" height="94" rx="26"', "url(#g)", "#4A4A5E", 4),
        vgrad("g", "#C9C9DA", "#8A8AA3")))
    out["slot"] = write("ui/hud-slot.svg", svg(96, 96,
        body_shape('circle cx="48" cy="48" r="40"', "#2B2233", "#FFFFFF", 5, ' fill-opacity="0.35"')))
    # World icons: a framed round badge in each world's colours with its motif.
    motifs = [
        '  <circle cx="120" cy="110" r="34" fill="#FFB3CF" stroke="#E06A98" stroke-width="5"/>\n  <circle cx="120" cy="110" r="12" fill="#FFD34D"/>\n',
        '  <path d="M120 60 Q170 100 120 170 Q70 100 120 60 Z" fill="#A6E05A" stroke="#3F7A2E" stroke-width="5"/>\n  <path d="M120 80 L120 160" stroke="#3F7A2E" stroke-width="4"/>\n',
        f'  <polygon points="{star_points(120, 118, 52, 14, 6)}" fill="#E6FBFF" stroke="#2F7FA8" stroke-width="5" stroke-linejoin="round"/>\n',
        '  <path d="M148 70 A48 48 0 1 0 156 150 A38 38 0 1 1 148 70 Z" fill="#FFE3A1" stroke="#C98A12" stroke-width="5"/>\n',
        '  <path d="M120 56 Q160 100 146 138 Q138 168 120 170 Q96 170 92 140 Q88 112 110 96 Q106 120 122 124 Q112 90 120 56 Z" fill="#FF8F4D" stroke="#A0311F" stroke-width="5" stroke-linejoin="round"/>\n',
    ]
    for w, p in enumerate(PALETTES, 1):
        out[f"world-{w}"] = write(f"worlds/world-{w}.svg", svg(240, 240,
            body_shape('circle cx="120" cy="126" r="110"', shade(p["tile"], 0.8))
            + body_shape('circle cx="120" cy="118" r="110"', "url(#g)", shade(p["tile"], 0.8), 6)
            + motifs[w - 1],
            vgrad("g", p["sky_top"], p["world"])))
    # The logo: the word with a soft shadow, a thick outline and a light fill.
    letters = "".join(f'    <path d="{d}"/>\n' for _, d in LOGO_LETTERS)
    logo = (f'  <g fill="none" stroke-linecap="round" stroke-linejoin="round" transform="translate(20 24)">\n'
            f'   <g stroke="#2B2233" stroke-opacity="0.25" stroke-width="40" transform="translate(0 8)">\n{letters}   </g>\n'
            f'   <g stroke="#3E3270" stroke-width="40">\n{letters}   </g>\n'
            f'   <g stroke="url(#g)" stroke-width="26">\n{letters}   </g>\n'
            f'  </g>\n'
            '  <circle cx="424" cy="36" r="14" fill="#FFD34D" stroke="#C98A12" stroke-width="4"/>\n')
    out["logo"] = write("ui/logo.svg", svg(480, 180, logo, vgrad("g", "#FFFFFF", "#FFB8D4")))
    # Touch controls: translucent round pads with arrows.
    pad = '  <circle cx="100" cy="100" r="94" fill="#FFFFFF" fill-opacity="0.22" stroke="#FFFFFF" stroke-opacity="0.7" stroke-width="6"/>\n'
    out["control-move-left"] = write("controls/move-left.svg", svg(200, 200, size=(192, 192), body=pad + '  <polygon points="120,60 70,100 120,140" fill="#FFFFFF" fill-opacity="0.9" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>\n'))
    out["control-move-right"] = write("controls/move-right.svg", svg(200, 200, size=(192, 192), body=pad + '  <polygon points="80,60 130,100 80,140" fill="#FFFFFF" fill-opacity="0.9" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>\n'))
    out["control-jump"] = write("controls/jump.svg", svg(200, 200, size=(210, 210), body=pad + '  <polygon points="60,120 100,70 140,120" fill="#FFFFFF" fill-opacity="0.9" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>\n  <rect x="70" y="132" width="60" height="12" rx="6" fill="#FFFFFF" fill-opacity="0.9"/>\n'))
    out["control-dash"] = write("controls/dash.svg", svg(200, 200, pad + '  <polygon points="56,80 100,80 100,56 146,100 100,144 100,120 56,120" fill="#FFFFFF" fill-opacity="0.9" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"/>\n'))
    out["control-joystick-base"] = write("controls/joystick-base.svg", svg(260, 260, '  <circle cx="130" cy="130" r="122" fill="#FFFFFF" fill-opacity="0.18" stroke="#FFFFFF" stroke-opacity="0.6" stroke-width="6"/>\n'))
    out["control-joystick-knob"] = write("controls/joystick-knob.svg", svg(120, 120, '  <circle cx="60" cy="60" r="52" fill="#FFFFFF" fill-opacity="0.75" stroke="#3E3270" stroke-opacity="0.5" stroke-width="5"/>\n'))
    return out


# ---------------------------------------------------------------- front-end screens and tutorials (canvas units)

SCREEN_ICONS = {
    "gear": f'  <path d="{"".join(("M" if i == 0 else "L") + f"{48 + (40 if i % 4 < 2 else 30) * math.cos(math.radians(i * 11.25 - 5.6)):.1f} {48 + (40 if i % 4 < 2 else 30) * math.sin(math.radians(i * 11.25 - 5.6)):.1f} " for i in range(32))}Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n  <circle cx="48" cy="48" r="13" fill="#5B4C9A"/>\n',
    "skins": '  <path d="M18 70 Q18 30 48 26 Q78 30 78 70 Q78 82 64 82 L32 82 Q18 82 18 70 Z" fill="#FFFFFF"/>\n  <circle cx="38" cy="54" r="6" fill="#5B4C9A"/>\n  <circle cx="58" cy="54" r="6" fill="#5B4C9A"/>\n  <path d="M40 14 L48 24 L56 14" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>\n',
    "play": '  <polygon points="30,14 80,48 30,82" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>\n',
    "check": '  <path d="M16 50 L38 72 L82 24" fill="none" stroke="#FFFFFF" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>\n',
    "swipe": '  <path d="M14 60 L66 60" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round"/>\n  <polygon points="62,42 86,60 62,78" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="6" stroke-linejoin="round"/>\n  <circle cx="20" cy="30" r="12" fill="#FFFFFF" fill-opacity="0.6"/>\n',
    "dash-button": '  <circle cx="48" cy="48" r="38" fill="none" stroke="#FFFFFF" stroke-width="8"/>\n  <polygon points="28,40 50,40 50,28 72,48 50,68 50,56 28,56" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n',
    "language": '  <circle cx="48" cy="48" r="34" fill="none" stroke="#FFFFFF" stroke-width="7"/>\n  <ellipse cx="48" cy="48" rx="14" ry="34" fill="none" stroke="#FFFFFF" stroke-width="6"/>\n  <path d="M16 48 L80 48 M22 30 L74 30 M22 66 L74 66" stroke="#FFFFFF" stroke-width="5"/>\n',
    "screen": '  <rect x="12" y="18" width="72" height="48" rx="8" fill="none" stroke="#FFFFFF" stroke-width="8"/>\n  <path d="M36 80 L60 80 M48 66 L48 80" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round"/>\n',
    "quality": f'  <polygon points="{star_points(48, 50, 38, 16, 4)}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n',
    "hand": '  <path d="M40 88 L34 60 Q30 50 38 48 Q42 48 44 56 L46 62 L46 16 Q46 8 53 8 Q60 8 60 16 L60 46 Q68 42 72 50 Q80 46 84 56 L84 70 Q84 88 68 92 Z" fill="#FFFFFF" stroke="#2B2233" stroke-width="5" stroke-linejoin="round"/>\n',
    "moon": '  <path d="M60 12 A38 38 0 1 0 84 64 A30 30 0 1 1 60 12 Z" fill="#FFE3A1" stroke="#C98A12" stroke-width="5" stroke-linejoin="round"/>\n',
}


def screens_art():
    out = {}
    for name, body in SCREEN_ICONS.items():
        out[name] = write(f"ui/screens/{name}.svg", svg(96, 96, body))
    # The world badges under one-character names (the carousel's unlocked pictures), and a dimmed badge of each
    # world's colours with a question mark for a world still locked.
    for w, p in enumerate(PALETTES, 1):
        out[str(w)] = f"worlds/world-{w}.svg"
        dim = shade(p["world"], 0.55)
        out[f"{w}-locked"] = write(f"worlds/world-{w}-locked.svg", svg(240, 240,
            body_shape('circle cx="120" cy="126" r="110"', shade(dim, 0.7))
            + body_shape('circle cx="120" cy="118" r="110"', "url(#g)", shade(dim, 0.7), 6)
            + '  <path d="M92 92 Q92 62 120 62 Q148 62 148 90 Q148 108 128 116 L128 132" fill="none" stroke="#FFFFFF" stroke-opacity="0.55" stroke-width="18" stroke-linecap="round"/>\n'
            + '  <circle cx="128" cy="162" r="11" fill="#FFFFFF" fill-opacity="0.55"/>\n',
            vgrad("g", shade(dim, 1.35), dim)))
    # The veil over a carousel badge: the badge's disc in white, its alpha set by the carousel.
    out["veil"] = write("ui/screens/veil.svg", svg(240, 240, '  <circle cx="120" cy="120" r="112" fill="#FFFFFF"/>\n'))
    # A light level button the grid tints with its colour sets (played, next, locked).
    out["level"] = write("ui/screens/level.svg", svg(150, 130,
        body_shape('rect x="4" y="12" width="142" height="114" rx="30"', "#8A8AA3")
        + body_shape('rect x="4" y="4" width="142" height="112" rx="30"', "url(#g)", "#8A8AA3", 4)
        + '  <rect x="22" y="14" width="106" height="22" rx="11" fill="#FFFFFF" fill-opacity="0.6"/>\n',
        vgrad("g", "#FFFFFF", "#E4E4EE")))
    # A round ring for the selected choice and a soft plate behind option rows.
    out["ring"] = write("ui/screens/ring.svg", svg(120, 120, '  <circle cx="60" cy="60" r="52" fill="none" stroke="#FFFFFF" stroke-width="8"/>\n'))
    out["plate"] = write("ui/screens/plate.svg", svg(240, 120,
        body_shape('rect x="3" y="3" width="234" height="114" rx="40"', "#1B2147", "#FFFFFF", 3, ' fill-opacity="0.55" stroke-opacity="0.35"')))
    return out


INK = "#27305E"

# Icons drawn on light and gold buttons: the white icon with its white parts in the dark ink.
INK_ICONS = ("home", "reset", "next", "close", "hint", "plus", "skip", "back", "video")

# Extra icons of the in-level interface (white on transparent, 96 x 96 like the others).
LEVEL_ICONS = {
    "close": '  <path d="M28 28 L68 68 M68 28 L28 68" fill="none" stroke="#FFFFFF" stroke-width="13" stroke-linecap="round"/>\n',
    "plus": '  <path d="M48 20 L48 76 M20 48 L76 48" fill="none" stroke="#FFFFFF" stroke-width="14" stroke-linecap="round"/>\n',
    "skip": '  <polygon points="18,20 48,48 18,76" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="7" stroke-linejoin="round"/>\n'
            '  <polygon points="46,20 76,48 46,76" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="7" stroke-linejoin="round"/>\n'
            '  <rect x="76" y="18" width="9" height="60" rx="4" fill="#FFFFFF"/>\n',
    "video": '  <rect x="10" y="26" width="56" height="44" rx="10" fill="#FFFFFF"/>\n'
             '  <polygon points="64,42 86,28 86,68 64,54" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>\n',
    "sparkle": f'  <polygon points="{star_points(48, 48, 44, 11, 4)}" fill="#FFF6D6" stroke="#FFC43D" stroke-width="4" stroke-linejoin="round"/>\n',
    "settings": "".join(f'  <rect x="41" y="6" width="14" height="22" rx="4" fill="#FFFFFF" transform="rotate({a} 48 48)"/>\n' for a in range(0, 360, 45))
                + '  <circle cx="48" cy="48" r="28" fill="#FFFFFF"/>\n  <circle cx="48" cy="48" r="11" fill="#5B4C9A"/>\n',
}


def round_button(name, top, bottom, edge):
    return write(f"ui/{name}.svg", svg(120, 120, size=(132, 132), body=
        body_shape('circle cx="60" cy="64" r="54"', edge)
        + body_shape('circle cx="60" cy="58" r="54"', "url(#g)", edge, 5)
        + '  <ellipse cx="60" cy="28" rx="32" ry="12" fill="#FFFFFF" fill-opacity="0.35"/>\n',
        defs=vgrad("g", top, bottom)))


def wide_button(name, top, bottom, edge):
    return write(f"ui/{name}.svg", svg(240, 120,
        body_shape('rect x="4" y="10" width="232" height="106" rx="36"', edge)
        + body_shape('rect x="4" y="4" width="232" height="104" rx="36"', "url(#g)", edge, 5)
        + '  <rect x="26" y="16" width="188" height="26" rx="13" fill="#FFFFFF" fill-opacity="0.35"/>\n',
        vgrad("g", top, bottom)))


def level_ui_art():
    """The in-level interface: HUD frames and slots, coloured buttons (colours drawn in, never tinted), the dark
    panels, the swipe pad and its arrows, and the icons the panels need. Returns the sprites and their borders."""
    out, borders = {}, {}
    icon_defs = vgrad("c", "#C9F4FF", "#4DB8E8") + vgrad("s", "#FFF2B8", "#FFC43D")
    for name, body in LEVEL_ICONS.items():
        out[f"icon-{name}"] = write(f"ui/icons/{name}.svg", svg(96, 96, body, icon_defs))
    for name in INK_ICONS:
        body = ICONS.get(name) or LEVEL_ICONS[name]
        body = body.replace("#FFFFFF", INK).replace("#5B4C9A", "#FFE08A")
        out[f"icon-{name}-ink"] = write(f"ui/icons/{name}-ink.svg", svg(96, 96, body, icon_defs))
    # Coloured buttons: gold for the main action, light for the others, teal and slate for switches on and off.
    out["button-gold"] = wide_button("button-gold", "#FFE89A", "#FFB83D", "#9A5B0E")
    out["button-light"] = wide_button("button-light", "#FFFFFF", "#DDD6F3", "#5B4C9A")
    for name in ("button-gold", "button-light"):
        borders[name] = [40, 40, 40, 40]
    out["button-round-gold"] = round_button("button-round-gold", "#FFE89A", "#FFB83D", "#9A5B0E")
    out["button-round-light"] = round_button("button-round-light", "#FFFFFF", "#DDD6F3", "#5B4C9A")
    out["button-round-teal"] = round_button("button-round-teal", "#A8F5E2", "#3FBF9F", "#1F6A58")
    out["button-round-off"] = round_button("button-round-off", "#7C82A6", "#4A5178", "#2B2F4A")
    # The panels of the level: a deep blue body with a darker outline and a faint inner line; an inset box.
    out["panel-dark"] = write("ui/panel-dark.svg", svg(240, 240,
        body_shape('rect x="5" y="11" width="230" height="226" rx="44"', "#151A3A")
        + body_shape('rect x="5" y="5" width="230" height="226" rx="44"', "url(#g)", "#151A3A", 6)
        + '  <rect x="20" y="20" width="200" height="196" rx="32" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.16"/>\n',
        vgrad("g", "#46519E", "#27305E")))
    borders["panel-dark"] = [56, 56, 56, 56]
    out["panel-inset"] = write("ui/panel-inset.svg", svg(120, 120,
        body_shape('rect x="3" y="3" width="114" height="114" rx="30"', "#151A3A", "#FFFFFF", 3, ' fill-opacity="0.7" stroke-opacity="0.12"')))
    borders["panel-inset"] = [40, 40, 40, 40]
    # HUD: a see-through frame for the slot bar and the coin counter, and a slot holding the collectible.
    out["hud-frame"] = write("ui/hud-frame.svg", svg(120, 96,
        body_shape('rect x="3" y="3" width="114" height="90" rx="40"', "#1B2147", "#FFFFFF", 4, ' fill-opacity="0.55" stroke-opacity="0.4"')))
    borders["hud-frame"] = [44, 44, 44, 44]
    out["slot-collected"] = write("ui/hud-slot-collected.svg", svg(96, 96,
        '  <circle cx="48" cy="48" r="40" fill="url(#r)" stroke="#FFFFFF" stroke-width="5"/>\n'
        + body_shape('path d="M48 20 L67 36 L48 76 L29 36 Z"', "url(#g)", "#B0700C", 4)
        + '  <path d="M48 20 L56 36 L48 76 L40 36 Z" fill="#FFFFFF" fill-opacity="0.4"/>\n'
        + '  <path d="M29 36 L67 36" fill="none" stroke="#B0700C" stroke-width="3"/>\n',
        vgrad("g", "#FFF8D6", "#FFB629") + rgrad("r", "#FFF1A8", "#2B2233", 0.9, 0.35)))
    # Swipe pad: a see-through rounded pad, its idle picture (four ways out of a dot) and the dash arrows.
    out["control-pad"] = write("controls/pad.svg", svg(200, 200,
        '  <rect x="4" y="4" width="192" height="192" rx="56" fill="#FFFFFF" fill-opacity="0.18" stroke="#FFFFFF" stroke-opacity="0.65" stroke-width="6"/>\n'))
    borders["control-pad"] = [64, 64, 64, 64]
    chevrons = "".join(f'  <path d="M84 44 L100 28 L116 44" fill="none" stroke="#FFFFFF" stroke-opacity="0.9" stroke-width="10" stroke-linecap="round" stroke-linejoin="round" transform="rotate({a} 100 100)"/>\n'
                       for a in (0, 90, 180, 270))
    out["control-swipe"] = write("controls/swipe.svg", svg(200, 200,
        chevrons + '  <circle cx="100" cy="100" r="22" fill="#FFFFFF" fill-opacity="0.9"/>\n'))
    arrow = '  <polygon points="48,10 84,50 62,50 62,86 34,86 34,50 12,50" fill="url(#g)" stroke="#9A5B0E" stroke-width="5" stroke-linejoin="round"/>\n'
    for name, angle in (("up", 0), ("right", 90), ("down", 180), ("left", 270)):
        out[f"control-arrow-{name}"] = write(f"controls/arrow-{name}.svg", svg(96, 96,
            f'  <g transform="rotate({angle} 48 48)">\n' + arrow + '  </g>\n', vgrad("g", "#FFF2B8", "#FFC43D")))
    return out, borders


def backdrop_motif(w, p):
    """Each world's own scenery, soft and low in contrast so that the level in front of it reads first."""
    hills, accent = p["hills"], p["accent"]
    far, near = shade(hills, 1.35), hills
    if w == 1:  # Blossom: rolling hills with round blossom trees and drifting petals
        body = f'  <circle cx="1500" cy="250" r="140" fill="#FFFFFF" fill-opacity="0.45"/>\n'
        body += f'  <path d="M0 760 Q240 600 520 700 T1060 660 T1560 700 T1920 640 L1920 1080 L0 1080 Z" fill="{far}"/>\n'
        for x, y, r in ((300, 640, 90), (760, 600, 70), (1240, 630, 100), (1700, 590, 80)):
            body += (f'  <rect x="{x - 10}" y="{y}" width="20" height="{150}" rx="8" fill="{shade(far, 0.8)}"/>\n'
                     f'  <circle cx="{x}" cy="{y}" r="{r}" fill="#FFC2D6" fill-opacity="0.8"/>\n')
        body += f'  <path d="M0 880 Q300 760 640 860 T1280 820 T1920 860 L1920 1080 L0 1080 Z" fill="{near}"/>\n'
        body += "".join(f'  <ellipse cx="{x}" cy="{y}" rx="10" ry="6" fill="#FFFFFF" fill-opacity="0.55" transform="rotate({a} {x} {y})"/>\n'
                        for x, y, a in ((180, 300, 20), (640, 220, -30), (980, 400, 40), (1380, 180, 10), (1800, 420, -20), (460, 480, 60)))
    elif w == 2:  # Grove: a bright sun, layered green hills and tall round canopies
        body = f'  <circle cx="520" cy="240" r="150" fill="#FFF6C9" fill-opacity="0.7"/>\n'
        body += f'  <path d="M0 720 Q300 560 620 680 T1240 640 T1920 660 L1920 1080 L0 1080 Z" fill="{far}"/>\n'
        for x, y, r in ((140, 560, 120), (420, 600, 90), (1100, 540, 130), (1480, 600, 100), (1820, 560, 110)):
            body += (f'  <rect x="{x - 14}" y="{y}" width="28" height="320" rx="10" fill="{shade(hills, 0.7)}"/>\n'
                     f'  <circle cx="{x}" cy="{y}" r="{r}" fill="{shade(hills, 0.85)}"/>\n')
        body += f'  <path d="M0 860 Q360 740 760 850 T1460 800 T1920 840 L1920 1080 L0 1080 Z" fill="{near}"/>\n'
    elif w == 3:  # Frost: pale snow peaks and falling flakes
        body = f'  <circle cx="1400" cy="220" r="120" fill="#FFFFFF" fill-opacity="0.6"/>\n'
        body += f'  <path d="M0 760 L220 480 L380 640 L620 380 L880 700 L1100 460 L1360 720 L1600 420 L1920 700 L1920 1080 L0 1080 Z" fill="{far}"/>\n'
        body += ''.join(f'  <path d="M{x - 60} {y + 70} L{x} {y} L{x + 60} {y + 70} Q{x} {y + 50} {x - 60} {y + 70} Z" fill="#FFFFFF" fill-opacity="0.85"/>\n'
                        for x, y in ((220, 480), (620, 380), (1100, 460), (1600, 420)))
        body += f'  <path d="M0 900 Q320 800 700 880 T1400 840 T1920 880 L1920 1080 L0 1080 Z" fill="{near}"/>\n'
        body += "".join(f'  <polygon points="{star_points(x, y, r, r * 0.35, 6)}" fill="#FFFFFF" fill-opacity="0.75"/>\n'
                        for x, y, r in ((160, 200, 14), (520, 300, 10), (860, 160, 16), (1180, 320, 12), (1720, 240, 14), (1000, 560, 9), (380, 600, 11)))
    elif w == 4:  # Dusk: a moon over dark hills, stars and a few lit windows of light
        body = '  <circle cx="1460" cy="230" r="110" fill="#FFF3C4" fill-opacity="0.95"/>\n'
        body += '  <circle cx="1460" cy="230" r="190" fill="#FFE3A1" fill-opacity="0.08"/>\n'
        body += "".join(f'  <polygon points="{star_points(x, y, r, r * 0.3, 4)}" fill="#FFF6D6" fill-opacity="0.8"/>\n'
                        for x, y, r in ((120, 120, 10), (400, 260, 7), (700, 90, 12), (980, 220, 8), (1180, 120, 6), (1760, 380, 9), (300, 480, 6), (860, 420, 7)))
        body += f'  <path d="M0 720 Q260 600 560 680 T1140 640 T1920 680 L1920 1080 L0 1080 Z" fill="{far}"/>\n'
        body += f'  <path d="M0 860 Q340 760 720 850 T1440 800 T1920 850 L1920 1080 L0 1080 Z" fill="{near}"/>\n'
        body += "".join(f'  <circle cx="{x}" cy="{y}" r="5" fill="{accent}" fill-opacity="0.6"/>\n' for x, y in ((260, 790), (980, 760), (1620, 780)))
    else:  # Ember: warm haze, smoking volcano cones and rising sparks
        body = f'  <circle cx="1460" cy="300" r="170" fill="#FFE3A1" fill-opacity="0.55"/>\n'
        body += f'  <path d="M0 780 L260 560 L360 560 L640 800 L900 520 L1010 520 L1320 800 L1600 600 L1700 600 L1920 760 L1920 1080 L0 1080 Z" fill="{far}"/>\n'
        body += "".join(f'  <ellipse cx="{x}" cy="{y}" rx="{rx}" ry="40" fill="#FFFFFF" fill-opacity="0.25"/>\n'
                        for x, y, rx in ((310, 500, 70), (955, 460, 80), (1650, 540, 60)))
        body += f'  <path d="M0 900 Q320 800 700 880 T1400 840 T1920 880 L1920 1080 L0 1080 Z" fill="{near}"/>\n'
        body += "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="{accent}" fill-opacity="0.55"/>\n'
                        for x, y, r in ((200, 420, 6), (520, 300, 5), (880, 380, 7), (1240, 260, 5), (1800, 340, 6), (1080, 600, 4)))
    return body


def backdrops():
    out = {}
    for w, p in enumerate(PALETTES, 1):
        body = f'  <rect x="0" y="0" width="1920" height="1080" fill="url(#sky)"/>\n' + backdrop_motif(w, p)
        out[f"blur_world{w}"] = write(f"backdrops/world{w}.svg", svg(1920, 1080, body, vgrad("sky", p["sky_top"], p["sky_bottom"])))
    out["home"] = write("backdrops/home.svg", svg(1920, 1080,
        '  <rect x="0" y="0" width="1920" height="1080" fill="url(#sky)"/>\n'
        + "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="{c}" fill-opacity="0.38"/>\n'
                  for (x, y, r), c in zip(((260, 820, 220), (760, 980, 260), (1300, 900, 240), (1760, 780, 200), (1620, 200, 120), (300, 180, 90)),
                                          [shade(pp["world"], 1.25) for pp in PALETTES] + ["#FFFFFF"]))
        + "".join(f'  <polygon points="{star_points(x, y, r, r * 0.3, 4)}" fill="#FFFFFF" fill-opacity="0.6"/>\n'
                  for x, y, r in ((520, 140, 14), (1380, 110, 10), (1820, 420, 12), (120, 520, 9), (980, 560, 8))),
        vgrad("sky", "#6A55D6", "#2E4A78")))
    return out


# Pictures drawn by hand, not written here: the pits' looks and the wall painting. They join the level atlas.
HAND_DRAWN_WORLD = {
    "pit-depth": "pits/pit-depth.svg",
    "pit-dark": "pits/pit-dark.svg",
    "kill-field": "pits/kill-field.svg",
    "dash-portrait": "paintings/dash-portrait.svg",
}


def main():
    world_atlas = {}
    for group in (level_art(), dressing_art()):
        world_atlas.update(group)
    world_atlas.update(HAND_DRAWN_WORLD)
    terrain = terrain_art()
    skins = skin_art()
    ui = ui_art()
    screens = screens_art()
    level_ui, level_ui_borders = level_ui_art()
    ui.update(level_ui)
    back = backdrops()
    adventure = adventure_art()
    adventure_tex = adventure_textures()
    borders = {"button": [40, 40, 40, 40], "button-green": [40, 40, 40, 40], "panel": [56, 56, 56, 56],
               "level-button": [32, 32, 32, 32], "level-button-locked": [32, 32, 32, 32],
               "level": [40, 40, 40, 40], "plate": [44, 44, 44, 44], **level_ui_borders}

    def entries(group):
        result = {}
        for name, rel in sorted(group.items()):
            result[name] = {"file": rel, "border": borders[name]} if name in borders else rel
        return result

    manifest = {
        "cameraSize": CAMERA_SIZE,
        "canvasHeight": 1080,
        "atlases": {
            "level": {"space": "world", "sprites": entries(world_atlas)},
            "ui": {"space": "ui", "sprites": entries(ui)},
            "backdrops": {"space": "ui", "scale": 0.5, "opaque": True, "sprites": entries(back)},
            "screens": {"space": "ui", "sprites": entries(screens)},
            "adventure": {"space": "world", "sprites": entries(adventure)},
        },
    }
    with open(os.path.join(ART, "art.json"), "w", encoding="utf-8") as f:
        f.write("// Written by make_art.py: the atlases and the view the world art is drawn for (see README.md).\n")
        json.dump(manifest, f, indent=1)
        f.write("\n")
    with open(os.path.join(ART, "palette.json"), "w", encoding="utf-8") as f:
        json.dump({"worlds": PALETTES, "skins": [{"id": i, "name": n, "pattern": p, "trail": t, "picture": f"art/skins/skin-{i:02d}.svg"}
                                                  for i, (n, p, t) in enumerate(SKINS)]}, f, indent=1)
        f.write("\n")
    os.makedirs(os.path.join(ART, "..", "materials", "trails"), exist_ok=True)
    for i, (_, _, trail) in enumerate(SKINS):
        with open(os.path.join(ART, "..", "materials", "trails", f"skin-{i:02d}.json"), "w", encoding="utf-8") as f:
            f.write(json.dumps({"shader": "Sprites/Default", "colors": {"_Color": trail}}) + "\n")
    write_readme(world_atlas, ui, back, terrain, skins, borders, screens, adventure, adventure_tex)
    print(f"{len(world_atlas) + len(ui) + len(back) + len(screens) + len(adventure)} atlas sprites, {len(terrain) + len(skins) + len(adventure_tex)} textures")


# ---------------------------------------------------------------- adventure art (world units)

def adventure_art():
    out = {}
    # A talking character: a round mossy creature with a sprout.
    out["npc"] = write("adventure/npc.svg", svg(80, 100,
        '  <ellipse cx="32" cy="12" rx="11" ry="6" fill="#8FD46C" stroke="#3F7A2E" stroke-width="2.5" transform="rotate(-28 32 12)"/>\n'
        '  <ellipse cx="49" cy="10" rx="11" ry="6" fill="#A6E05A" stroke="#3F7A2E" stroke-width="2.5" transform="rotate(24 49 10)"/>\n'
        '  <path d="M40 28 Q39 20 41 14" fill="none" stroke="#3F7A2E" stroke-width="3" stroke-linecap="round"/>\n'
        + body_shape('path d="M8 94 Q2 52 40 28 Q78 52 72 94 Q40 100 8 94 Z"', "url(#g)", "#3F7A2E", 4)
        + '  <ellipse cx="40" cy="44" rx="18" ry="7" fill="#FFFFFF" fill-opacity="0.3"/>\n'
        + '  <circle cx="30" cy="64" r="5.5" fill="#2B2233"/>\n  <circle cx="50" cy="64" r="5.5" fill="#2B2233"/>\n'
        + '  <circle cx="32" cy="62" r="2" fill="#FFFFFF"/>\n  <circle cx="52" cy="62" r="2" fill="#FFFFFF"/>\n'
        + '  <ellipse cx="22" cy="76" rx="6" ry="3.5" fill="#FF8FB8" fill-opacity="0.6"/>\n  <ellipse cx="58" cy="76" rx="6" ry="3.5" fill="#FF8FB8" fill-opacity="0.6"/>\n'
        + '  <path d="M35 78 Q40 83 45 78" fill="none" stroke="#2B2233" stroke-width="2.5" stroke-linecap="round"/>\n',
        vgrad("g", "#D9F5A6", "#6FB04A")))
    out["talk-prompt"] = write("adventure/talk-prompt.svg", svg(48, 40,
        body_shape('path d="M8 4 L40 4 Q46 4 46 10 L46 24 Q46 30 40 30 L22 30 L14 37 L15 30 L8 30 Q2 30 2 24 L2 10 Q2 4 8 4 Z"', "#FFFFFF", "#3E3270", 3)
        + "".join(f'  <circle cx="{x}" cy="17" r="3.2" fill="#3E3270"/>\n' for x in (14, 24, 34))))
    # The bubble is stretched to its text, so it is a plain rounded body; the text on it is white.
    out["speech-bubble"] = write("adventure/speech-bubble.svg", svg(200, 100,
        body_shape('rect x="3" y="3" width="194" height="94" rx="24"', "url(#g)", "#FFFFFF", 4, ' stroke-opacity="0.85"')
        + '  <rect x="16" y="9" width="168" height="16" rx="8" fill="#FFFFFF" fill-opacity="0.14"/>\n',
        vgrad("g", "#5B4C9A", "#3E3270")))
    out["bubble-marker"] = write("adventure/bubble-marker.svg", svg(16, 14,
        '  <polygon points="2,2 14,2 8,12" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="2" stroke-linejoin="round"/>\n'))
    # The infected tree portal: a trunk with a hollow, branches with collectible slots, two rings in the hollow.
    out["tree-trunk"] = write("adventure/tree-trunk.svg", svg(260, 320,
        body_shape('path d="M40 318 Q58 250 56 180 Q30 120 52 60 Q90 4 130 8 Q170 4 208 60 Q230 120 204 180 Q202 250 220 318 Z"', "url(#g)", "#5A2E3E", 5)
        + body_shape('ellipse cx="130" cy="150" rx="62" ry="74"', "#2B2233", "#5A2E3E", 5, ' fill-opacity="0.85"')
        + '  <path d="M70 300 Q84 250 80 200" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-opacity="0.25" stroke-linecap="round"/>\n'
        + '  <path d="M186 300 Q176 256 182 214" fill="none" stroke="#5A2E3E" stroke-width="4" stroke-opacity="0.4" stroke-linecap="round"/>\n',
        vgrad("g", "#FFC2D6", "#C9789A")))
    out["tree-branch"] = write("adventure/tree-branch.svg", svg(150, 56,
        body_shape('path d="M2 44 Q50 40 90 22 Q118 8 146 10 Q140 26 112 34 Q70 52 4 54 Z"', "url(#g)", "#5A2E3E", 4)
        + '  <ellipse cx="120" cy="16" rx="10" ry="5" fill="#A6E05A" stroke="#3F7A2E" stroke-width="2" transform="rotate(-20 120 16)"/>\n',
        vgrad("g", "#FFC2D6", "#C9789A")))
    out["tree-slot"] = write("adventure/tree-slot.svg", svg(44, 44,
        '  <circle cx="22" cy="22" r="18" fill="#2B2233" fill-opacity="0.35" stroke="#FFFFFF" stroke-width="5"/>\n'))
    out["tree-slot-core"] = write("adventure/tree-slot-core.svg", svg(24, 24,
        '  <circle cx="12" cy="12" r="11" fill="url(#g)"/>\n', rgrad("g", "#FFFFFF", "#FFF2B8", 1, 0.2)))
    out["portal-ring"] = write("adventure/portal-ring.svg", svg(150, 150,
        '  <circle cx="75" cy="75" r="66" fill="none" stroke="#FFFFFF" stroke-width="9"/>\n'
        + '  <circle cx="75" cy="75" r="54" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-opacity="0.6"/>\n'))
    out["portal-swirl"] = write("adventure/portal-swirl.svg", svg(150, 150,
        "".join(f'  <path d="M75 75 m{r} 0 a{r} {r} 0 0 1 {-r * 2} 0" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" stroke-opacity="{o}" transform="rotate({a} 75 75)"/>\n'
                for r, a, o in ((44, 0, 0.9), (32, 120, 0.75), (20, 240, 0.6)))))
    # A world hub's vine portal, where the blob arrives.
    out["vine-portal"] = write("adventure/vine-portal.svg", svg(150, 190,
        body_shape('path d="M18 188 L18 80 Q18 12 75 12 Q132 12 132 80 L132 188 Z"', "#2B2233", extra=' fill-opacity="0.55"')
        + '  <path d="M18 188 L18 80 Q18 12 75 12 Q132 12 132 80 L132 188" fill="none" stroke="url(#g)" stroke-width="16" stroke-linecap="round"/>\n'
        + '  <path d="M18 188 L18 80 Q18 12 75 12 Q132 12 132 80 L132 188" fill="none" stroke="#3F7A2E" stroke-width="3" stroke-dasharray="14 10"/>\n'
        + "".join(f'  <ellipse cx="{x}" cy="{y}" rx="11" ry="6" fill="#A6E05A" stroke="#3F7A2E" stroke-width="2" transform="rotate({a} {x} {y})"/>\n'
                  for x, y, a in ((14, 150, -40), (24, 60, 30), (58, 14, -10), (104, 18, 20), (136, 70, -30), (138, 140, 40))),
        vgrad("g", "#8FD46C", "#4E8A3A")))
    # The overworld's major tree: a trunk and round canopies, level nodes and the entrances to the hubs.
    out["ow-trunk"] = write("adventure/ow-trunk.svg", svg(160, 300,
        body_shape('path d="M30 298 Q56 230 58 150 Q60 70 40 4 L120 4 Q100 70 102 150 Q104 230 130 298 Z"', "url(#g)", "#5A2E3E", 5)
        + '  <path d="M72 280 Q78 200 74 120" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-opacity="0.22" stroke-linecap="round"/>\n',
        vgrad("g", "#E8B8C8", "#A8647E")))
    out["ow-canopy"] = write("adventure/ow-canopy.svg", svg(240, 180,
        body_shape('path d="M24 150 Q-4 120 20 86 Q16 40 62 34 Q84 2 126 14 Q170 0 192 40 Q238 52 226 104 Q240 148 200 158 Q120 184 24 150 Z"', "url(#g)", "#C05A86", 5)
        + '  <circle cx="80" cy="62" r="14" fill="#FFFFFF" fill-opacity="0.3"/>\n  <circle cx="150" cy="50" r="9" fill="#FFFFFF" fill-opacity="0.3"/>\n',
        vgrad("g", "#FFD0E2", "#FF8FB8")))
    out["level-node"] = write("adventure/level-node.svg", svg(44, 44,
        "".join(f'  <circle cx="{22 + 11 * math.cos(math.radians(a)):.1f}" cy="{22 + 11 * math.sin(math.radians(a)):.1f}" r="8" fill="#FFFFFF" stroke="#8A8AA3" stroke-width="2"/>\n'
                for a in range(-90, 270, 72))
        + '  <circle cx="22" cy="22" r="7" fill="#FFFFFF" stroke="#8A8AA3" stroke-width="2"/>\n'))
    out["entrance"] = write("adventure/entrance.svg", svg(150, 130,
        body_shape('path d="M6 128 L6 70 Q6 6 75 6 Q144 6 144 70 L144 128 Z"', "url(#g)", "#4A4A5E", 5)
        + body_shape('path d="M34 128 L34 76 Q34 36 75 36 Q116 36 116 76 L116 128 Z"', "#2B2233")
        + "".join(f'  <path d="M{x} {y} L{x + 18} {y}" stroke="#4A4A5E" stroke-width="3" stroke-linecap="round" stroke-opacity="0.6"/>\n'
                  for x, y in ((12, 90), (120, 100), (22, 40), (104, 26))),
        vgrad("g", "#E4E4F0", "#A9A9C2")))
    return out


def adventure_textures():
    out = {}
    # The infected look: dark violet with glowing veins, laid over an infected sprite by its mask.
    veins = "".join(f'  <path d="{d}" fill="none" stroke="#C86CFF" stroke-width="{w}" stroke-opacity="{o}" stroke-linecap="round"/>\n'
                    for d, w, o in (("M0 70 Q30 50 48 64 T96 40", 5, 0.8), ("M10 0 Q20 30 8 60 T30 96", 4, 0.6),
                                    ("M60 0 Q50 26 70 44 T64 96", 4, 0.7), ("M96 80 Q70 84 56 70", 3, 0.5)))
    out["infected-look"] = write("adventure/infected-look.svg", svg(96, 96,
        '  <rect x="0" y="0" width="96" height="96" fill="url(#g)"/>\n' + veins
        + "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="#2B2233" fill-opacity="0.45"/>\n' for x, y, r in ((24, 28, 7), (76, 66, 9), (40, 84, 5))),
        vgrad("g", "#6B3FA0", "#3A1F52")))
    # The order in which a sprite turns: dark (first) at the roots, light (last) at the top, in soft blobs.
    out["infection-mask"] = write("adventure/infection-mask.svg", svg(128, 128,
        '  <rect x="0" y="0" width="128" height="128" fill="url(#g)"/>\n'
        + "".join(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="{c}" fill-opacity="0.5"/>\n'
                  for x, y, r, c in ((30, 40, 20, "#FFFFFF"), (96, 56, 24, "#DDDDDD"), (56, 92, 18, "#333333"), (110, 110, 14, "#111111"), (14, 100, 12, "#444444"))),
        vgrad("g", "#FFFFFF", "#000000", "#808080")))
    return out


README_HEAD = """# Art

The game's pictures: SVG files, drawn once at load (Svg.Skia) at the size they are shown at and packed into
atlases. Everything here is written by `make_art.py` (run `python3 content/art/make_art.py`); the SVG files are
plain text and may be edited by hand, but running the script again overwrites them, so change the script for
lasting changes. This file is written by it too.

## Style

Flat shapes with soft vertical gradients, rounded corners and an outline a shade darker than the fill (the dark
ink is #2B2233). World art is measured in world units (the blob is 60 x 60), interface art in canvas units of the
1920 x 1080 reference canvas. The blob's texture is light grey: the world colour multiplies it, so the blob takes
the world's bright colour and the skin only adds its pattern; hard platforms take the same colour multiplied by a
dark tile, so the blob always stands out against them; soft blocks take the rounded-platform colour, a contrasting
jelly colour, and are drawn by the "Custom/SoftBlock" rule (rounded jelly body, bubbles, deeper rim). Interface
pieces carry their own colours (gold, light, teal and slate buttons, dark panels, icons in the dark ink for light
buttons), so the interface draws them untinted; pieces shown every frame are made as large as they are shown.

## How pictures are named in content

| Path | Loads as |
| --- | --- |
| `art/<area>/<name>.svg` as a `Sprite` | the sprite of that file in its atlas (below), or a sprite of its own |
| `art/<area>/<name>.svg` as a `Texture2D` | a texture of its own (tiles, patterns, skins) |
| `art/atlas/<atlas>` as a `UiAtlas` | the atlas, whose sprites are named as in the tables below |

`art.json` is the manifest: the gameplay camera size the world art is drawn for (`cameraSize`, which must equal
the "GamePlay" camera's `OrthographicSize`; a test checks it), the interface canvas height, and the atlases with
their sprites and nine-slice borders. A picture that cannot be read is logged with its file name and drawn as a
magenta and black checker; paths outside the content folder and SVG files that refer to other files are refused.
"""


def write_readme(world_atlas, ui, back, terrain, skins, borders, screens, adventure, adventure_tex):
    lines = [README_HEAD, "## Worlds\n",
             "Index w = level index / 30. `worldColor` (blob, hard platforms, portals), `roundedPlaformColor` (soft blocks,",
             "doors, switches), `mainTileTexture`, `blurDecoNames` in the game manager of \"GamePlay\" follow this table.\n",
             "| w | name | worldColor | tile (base, grout) | roundedPlaformColor | backdrop (top, bottom) | tile texture | backdrop sprite |",
             "| --- | --- | --- | --- | --- | --- | --- | --- |"]
    for w, p in enumerate(PALETTES):
        lines.append(f"| {w} | {p['name']} | {p['world']} | {p['tile']}, {p['grout']} | {p['soft']} | {p['sky_top']}, {p['sky_bottom']} "
                     f"| art/terrain/tile-world{w + 1}.svg | blur_world{w + 1} |")
    lines += ["", "## Skins\n",
              "The blob's texture per skin id (`CharacterAnimation.listSprite`, read with the stored \"CurrentSkinId\") and the",
              "colour of its after-image trail (`materials/trails/skin-NN.json`). The trail component's `listMaterial` is",
              "skin-00 to skin-08 then skin-10 (its entry 9 serves skin 10); skin 9 keeps the trail's own `MaterialForBlurs`,",
              "which is skin-09.\n", "| id | name | picture | trail |", "| --- | --- | --- | --- |"]
    for i, (name, _, trail) in enumerate(SKINS):
        lines.append(f"| {i} | {name} | art/skins/skin-{i:02d}.svg | {trail} |")
    def table(title, atlas, group):
        out = ["", f"## Atlas `{atlas}`\n", title, "", "| sprite | file | border |", "| --- | --- | --- |"]
        for name, rel in sorted(group.items()):
            out.append(f"| {name} | art/{rel} | {' '.join(map(str, borders[name])) if name in borders else ''} |")
        return out
    lines += table("World art (world units): level elements, the blob's eyes, effects and dressing.", "level", world_atlas)
    lines += table("Interface art (canvas units): buttons and panels (nine-slice), icons, world icons, the logo, touch controls.", "ui", ui)
    lines += table("Backdrops (canvas units, drawn at half resolution, opaque): the blurred backdrop of each world and the home screen.", "backdrops", back)
    lines += table("Front-end screens and control tutorials (canvas units): the carousel's world badges under one-character names "
                   "(\"1\" to \"5\", and \"N-locked\" for a locked world, which the carousel turns into \"N\" by its first character), "
                   "the badge veil, the tintable level button, the settings and option icons, the tutorial hand.", "screens", screens)
    lines += table("Adventure-flow art (world units): talking characters and their speech bubble, the infected tree portal, the vine portal, "
                   "the overworld's tree, level nodes and entrances. The slot, ring and node pictures are white so that their colour can tint them; "
                   "infected sprites draw with the \"Custom/Infection\" rule, which lays `infected-look` over them in the order `infection-mask` gives.",
                   "adventure", adventure)
    lines += ["", "## Textures\n", "| texture | file |", "| --- | --- |"]
    for name, rel in sorted({**terrain, **skins, **adventure_tex}.items()):
        lines.append(f"| {name} | art/{rel} |")
    with open(os.path.join(ART, "README.md"), "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


CAMERA_SIZE = 300

if __name__ == "__main__":
    main()
