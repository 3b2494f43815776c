namespace RushCity.Game;
