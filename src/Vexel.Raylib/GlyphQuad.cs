using Raylib_cs;

namespace Vexel.Raylib;

/// <summary>One glyph of laid-out text: where it is in the font's atlas, where it goes on screen, and its tint.</summary>
internal readonly record struct GlyphQuad(Rectangle Source, Rectangle Destination, Raylib_cs.Color Tint);
