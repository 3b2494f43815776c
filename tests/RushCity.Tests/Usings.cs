global using Xunit;
global using RushCity.Packages;
