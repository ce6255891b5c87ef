global using Pix = Engine.Render.Tests.Scene;
global using Engine.Render.Tests;
