namespace Garenne.Engine.Raylib;
