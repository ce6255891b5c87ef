// The engine's rendering names win where the GL binding has types of the same names.
global using Shader = Engine.Rendering.Shader;
global using Texture = Engine.Rendering.Texture;
global using TextureWrapMode = Engine.Rendering.TextureWrapMode;
global using StencilOp = Engine.Rendering.StencilOp;
global using BlendFactor = Engine.Rendering.BlendFactor;
global using CompareFunction = Engine.Rendering.CompareFunction;
global using BlendOp = Engine.Rendering.BlendOp;
global using CullMode = Engine.Rendering.CullMode;
global using FilterMode = Engine.Rendering.FilterMode;
global using PrimitiveType = Silk.NET.OpenGL.PrimitiveType;
