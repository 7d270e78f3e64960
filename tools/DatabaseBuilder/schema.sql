-- The database packed with the app as "tempDatabase.db".
-- The app creates ActiveUser and FavoritesLessons itself when missing;
-- Marcadores exists only here, so every installed copy must carry it.

CREATE TABLE IF NOT EXISTS ActiveUser (age INTEGER, trimestre INTEGER, unidad INTEGER);

CREATE TABLE IF NOT EXISTS FavoritesLessons (age INTEGER, trimestre INTEGER, unidad INTEGER, lesson INTEGER);

CREATE TABLE Marcadores (usuario INTEGER, cuaderno TEXT, ficha TEXT, puntuacion INTEGER, level INTEGER);
