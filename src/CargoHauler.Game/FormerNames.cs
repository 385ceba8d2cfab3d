// The texture types under their former names, until the last of their callers has moved to the new ones.
global using Picture = CargoHauler.Engine.PixelTexture;
global using PictureCanvas = CargoHauler.Engine.TextureCanvas;
global using PictureRegistry = CargoHauler.Engine.TextureRegistry;
