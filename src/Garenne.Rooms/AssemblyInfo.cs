namespace Garenne.Rooms;
