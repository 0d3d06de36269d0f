#!/bin/sh
# Makes the renderer's detail textures (platform/desktop/Render/SurfaceTextures.cs) and writes them as PNGs into
# content/textures/. Run it after changing a texture; a test checks the shipped files against the generator.
set -e
here=$(cd "$(dirname "$0")" && pwd)
dotnet run -c Release --project "$here/MakeTextures.csproj" -- "$here/../../content/textures"
