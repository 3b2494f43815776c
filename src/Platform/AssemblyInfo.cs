namespace RushCity.Platform;
