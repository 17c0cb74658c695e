using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor for the game's window start-up: the same window, the same font file rasterised at the game's
// size for Latin-1, one frame, then quit.
var fontPath = args.Length > 0 ? args[0] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
int[] codepoints = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x100 - 0xA0)];
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
InitWindow(540, 960, "Zelk");
var font = LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
BeginDrawing();
ClearBackground(Color.RayWhite);
DrawTextEx(font, "Zelk", new Vector2(20f, 20f), 32f, 0f, Color.Black);
EndDrawing();
UnloadFont(font);
CloseWindow();
