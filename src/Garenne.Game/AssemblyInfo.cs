namespace Garenne.Game;
