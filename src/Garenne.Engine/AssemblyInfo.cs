namespace Garenne.Engine;
